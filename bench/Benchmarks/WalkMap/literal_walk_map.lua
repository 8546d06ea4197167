-- The walk map's path search written the plain way in Lua 5.1, line for line after LiteralWalkMap.cs: a
-- table per cell, a table per queued cell, an open list kept sorted by inserting, a closed set made new per
-- search, every neighbour test done cell by cell. The same text runs on LuaJIT and on Lua 5.4.
--
-- Lua numbers are doubles and the reference computes in single precision, so every float operation of the
-- reference is rounded to single here (f32): the line walks then step on the same cells and the path texts
-- come out equal. Sums, products, quotients and roots of singles computed in double and rounded once give
-- the single result exactly.

local floor, sqrt, abs = math.floor, math.sqrt, math.abs
local insert, remove, concat = table.insert, table.remove, table.concat
local format = string.format

-- Nearest single to a double, ties to even (Veltkamp's split at 24 bits).
local function f32(x)
  local c = x * 536870913
  return c - (c - x)
end

local Nearby = { -1, -1, 14, 0, -1, 10, 1, -1, 14, 1, 0, 10, 1, 1, 14, 0, 1, 10, -1, 1, 14, -1, 0, 10 }

local Map = {}
Map.__index = Map

-- cells: width rows of height characters, row 0 first ('#' no cell, '.' area 0, a digit that area).
function walkmap_new(width, height, offx100, offy100, cells)
  local m = setmetatable({}, Map)
  m.width, m.height = width, height
  m.offsetX, m.offsetY = f32(offx100 / 100), f32(offy100 / 100)
  m.data = {}
  m.open = {}
  for row = 0, width - 1 do
    for col = 0, height - 1 do
      local ch = cells:sub(row * height + col + 1, row * height + col + 1)
      if ch ~= "#" then
        m.data[col * width + row] = {
          Row = row, Col = col, Walkable = true, AreaId = ch == "." and 0 or (ch:byte() - 48),
          PX = f32(m.offsetX + row), PY = f32(m.offsetY + col),
        }
      end
    end
  end
  return m
end

function Map:NodeBy(row, col)
  if row < 0 or col < 0 or row >= self.width or col >= self.height then return nil end
  return self.data[col * self.width + row]
end

function Map:ToRow(x) return floor(f32(f32(x - self.offsetX) + 0.5)) end
function Map:ToCol(y) return floor(f32(f32(y - self.offsetY) + 0.5)) end
function Map:Node(x, y) return self:NodeBy(self:ToRow(x), self:ToCol(y)) end

function Map:IsWalkable(row, col)
  local n = self:NodeBy(row, col)
  return n ~= nil and n.Walkable
end

function Map:BalkRound(row, col, r)
  return not self:IsWalkable(row, col - r) or not self:IsWalkable(row, col + r) or not self:IsWalkable(row - r, col)
      or not self:IsWalkable(row + r, col) or not self:IsWalkable(row - r, col - r) or not self:IsWalkable(row - r, col + r)
      or not self:IsWalkable(row + r, col - r) or not self:IsWalkable(row + r, col + r)
end

function Map:Amend(row, col)
  if self.width + self.height < 2 then return nil end
  for k = 1, self.width + self.height - 1 do
    local around = { { row, col - k }, { row, col + k }, { row - k, col }, { row + k, col },
                     { row - k, col - k }, { row - k, col + k }, { row + k, col - k }, { row + k, col + k } }
    for i = 1, #around do
      local rc = around[i]
      if self:IsWalkable(rc[1], rc[2]) then return self:NodeBy(rc[1], rc[2]) end
    end
  end
  return nil
end

function Map:AbleNodeBy(x, y)
  local n = self:Node(x, y)
  if n ~= nil and n.Walkable then return n, false end
  return self:Amend(self:ToRow(x), self:ToCol(y)), true
end

function Map:IsBalkPath(sx, sy, tx, ty, areaId)
  local dx, dy = f32(sx - tx), f32(sy - ty)
  local a = f32(2 * f32(sqrt(f32(f32(dx * dx) + f32(dy * dy)))))
  if a <= 0 then return false end
  local stepX, stepY = f32(f32(tx - sx) / a), f32(f32(ty - sy) / a)
  local px, py = sx, sy
  while a > 0 do
    px = f32(px + stepX)
    py = f32(py + stepY)
    local n = self:Node(px, py)
    if n == nil or not n.Walkable then return true end
    if areaId ~= -1 and n.AreaId ~= areaId then return true end
    a = f32(a - 1)
    if self:BalkRound(n.Row, n.Col, 1) then return true end
  end
  return false
end

function Map:Insert(rec)
  local open = self.open
  local f = rec.F
  if #open == 0 then insert(open, rec) return end
  if f <= open[1].F then insert(open, 1, rec) return end
  if f > open[#open].F then insert(open, rec) return end
  if f == open[#open].F then insert(open, #open, rec) return end
  -- lo, hi and mid count from 0, as in the reference.
  local lo, hi = 0, #open
  while true do
    local mid = lo + floor((hi - lo) / 2)
    if f < open[mid + 1].F then
      if hi - lo <= 1 then break end
      hi = mid
    elseif f == open[mid + 1].F then
      insert(open, mid + 1, rec)
      return
    else
      lo = mid + 1
      if lo == hi then break end
    end
  end
  insert(open, (f <= open[lo + 1].F) and (lo + 1) or (lo + 2), rec)
end

local function RawPath(startRec, endRec)
  local raw = {}
  local cur = endRec.Parent
  if cur == startRec then raw[#raw + 1] = startRec.Node return raw end
  while true do
    raw[#raw + 1] = cur.Node
    local nxt = cur.Parent
    if nxt == startRec then raw[#raw + 1] = startRec.Node return raw end
    local dr, dc = nxt.Node.Row - cur.Node.Row, nxt.Node.Col - cur.Node.Col
    while nxt ~= startRec and nxt.Parent.Node.Row == nxt.Node.Row + dr and nxt.Parent.Node.Col == nxt.Node.Col + dc do nxt = nxt.Parent end
    if nxt == startRec then raw[#raw + 1] = startRec.Node return raw end
    cur = nxt
  end
end

function Map:Smooth(p)
  local n = #p
  local output = { { p[n].PX, p[n].PY } }
  local anchor = p[n]
  if n == 1 then return output end
  if n == 2 then output[#output + 1] = { p[1].PX, p[1].PY } return output end
  for i = n - 2, 1, -1 do
    if self:IsBalkPath(anchor.PX, anchor.PY, p[i].PX, p[i].PY, -1) then
      anchor = p[i + 1]
      output[#output + 1] = { anchor.PX, anchor.PY }
    end
  end
  output[#output + 1] = { p[1].PX, p[1].PY }
  return output
end

function Map:FindPath(startX, startY, endX, endY)
  local s = self:AbleNodeBy(startX, startY)
  local e, amended = self:AbleNodeBy(endX, endY)
  if s == nil or e == nil or s == e then return nil end
  local target = amended and { e.PX, e.PY } or { endX, endY }
  if not self:IsBalkPath(startX, startY, target[1], target[2], s.AreaId) then return { target } end

  local closed = {}
  local width = self.width
  local startRec = { G = 0, F = 0, Node = s }
  local endRec = { Node = e }
  local open = self.open
  open[#open + 1] = startRec
  local area = s.AreaId
  local found = false
  local count = 0
  while count < 50000 and #open > 0 do
    local cur = remove(open, 1)
    closed[cur.Node.Col * width + cur.Node.Row] = 1
    if cur.Node == e then
      endRec.Parent = cur.Parent
      found = true
      break
    end
    for k = 0, 7 do
      local n = self:NodeBy(cur.Node.Row + Nearby[3 * k + 1], cur.Node.Col + Nearby[3 * k + 2])
      if n ~= nil and n.Walkable and (closed[n.Col * width + n.Row] or 0) == 0 and n.AreaId == area then
        local g = (cur.G + Nearby[3 * k + 3]) + (self:BalkRound(n.Row, n.Col, 1) and 10 or 0)
        local f = g + (abs(n.Row - e.Row) + abs(n.Col - e.Col))
        self:Insert({ G = g, F = f, Node = n, Parent = cur })
        closed[n.Col * width + n.Row] = 99
      end
    end
    count = count + 1
  end
  self.open = {}
  if not found then return nil end
  local raw = RawPath(startRec, endRec)
  local output = self:Smooth(raw)
  remove(output, 1)
  output[#output + 1] = target
  return output
end

local function roundEven(v)
  local f = floor(v)
  local d = v - f
  if d > 0.5 or (d == 0.5 and f % 2 ~= 0) then f = f + 1 end
  return f
end

-- The script-facing text for world positions (x, z): "x,0,z" per point in hundredths, comma-joined.
function Map:FindPathText(sx, sz, tx, tz)
  local path = self:FindPath(sz, sx, tz, tx)
  if path == nil then return "" end
  local parts = {}
  for i = 1, #path do
    local x, z = f32(path[i][2] * 100), f32(path[i][1] * 100)
    parts[#parts + 1] = format("%d,0,%d", roundEven(x), roundEven(z))
  end
  return concat(parts, ",")
end

-- Every query of the flat list q (sx, sz, tx, tz, ...) on map m; the texts joined by new lines.
function walkmap_texts(m, q)
  local out = {}
  for i = 1, #q, 4 do out[#out + 1] = m:FindPathText(q[i], q[i + 1], q[i + 2], q[i + 3]) end
  return concat(out, "\n")
end
