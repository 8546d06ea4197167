-- Camera controllers from a script: the zoom example, the letterbox at the client's screen size (--size),
-- and a follow camera. Prints "PROBE ..." lines and "PROBE cameras OK" at the end.
local failures = 0
local function check(cond, what)
  if not cond then failures = failures + 1; print("PROBE FAIL " .. what) end
end
local function near(a, b) return math.abs(a - b) < 1e-3 end
local V = Runtime.Vector3

local configCalls = 0
function UpdateCameraConfig() configCalls = configCalls + 1 end

local frames = 0
local zoom
UpdateBeat:Add(function()
  frames = frames + 1
  if frames == 2 then
    local cfg = GameConfig.instance
    cfg.cameraDistance = 14
    cfg.cameraAngle = 35
    zoom = Runtime.SceneObject("Zoom"):AddComponent("CameraZoom")
  elseif frames == 4 then
    local cfg = GameConfig.instance
    zoom:UpdateZoom(10)
    check(near(cfg.cameraDistance, 12.7) and near(cfg.cameraAngle, 33.7), "first pinch " .. cfg.cameraDistance .. " " .. cfg.cameraAngle)
    check(near(Runtime.Settings.GetFloat("CAMERQ_ZOOM_DISTANCE"), 12.7) and near(Runtime.Settings.GetFloat("CAMERQ_ZOOM_ANGLE"), 33.7), "first pinch stored")
    zoom:UpdateZoom(40)
    check(cfg.cameraDistance == 11 and cfg.cameraAngle == 32, "second pinch raised to the limits")
    check(configCalls == 2, "UpdateCameraConfig once per step, got " .. configCalls)
    zoom:ResetDefault()
    check(cfg.cameraDistance == 14 and cfg.cameraAngle == 35, "reset to the noted defaults")
    check(Runtime.Settings.GetFloat("CAMERQ_ZOOM_DISTANCE") == 14, "reset stored")
    check(configCalls == 2, "no UpdateCameraConfig on reset")
    -- A second zoom controller is an error; the first stays in charge.
    Runtime.SceneObject("Zoom2"):AddComponent("CameraZoom")
    check(CameraZoom.instance == zoom, "the first zoom stays")

    -- Letterbox of the main camera at the screen size given by --size.
    local camObj = Runtime.SceneObject("Main Camera")
    camObj.Tag = "MainCamera"
    local cam = camObj:AddComponent("Camera")
    cam.Depth = 1
    cam.BackgroundColor = Runtime.Color(0.2, 0.5, 0.3)
    camObj.Position = V(0, 1.5, -6)
    local aspect = camObj:AddComponent("AspectUtility")
    aspect:UpdateLayout()
    local r = AspectUtility.screenRect
    print(string.format("PROBE letterbox %d %d rect %.1f %.1f %.1f %.1f background %s",
      AspectUtility.screenWidth, AspectUtility.screenHeight, r.x, r.y, r.width, r.height,
      tostring(Runtime.SceneObject.Find("BackgroundCam") ~= nil)))

    -- A follow camera behind a target.
    local target = Runtime.SceneObject("Target")
    target.Position = V(2, 0, 3)
    local follow = Runtime.SceneObject("Follow"):AddComponent("LockTargetCamera")
    follow.target = target
    follow.cameraAngle = 0
    follow.cameraLensRotation = 0
    follow.cameraDistance = 5
  elseif frames == 6 then
    local p = Runtime.SceneObject.Find("Follow").Position
    check(near(p.x, 2) and near(p.y, 1) and near(p.z, -2), "follow camera at " .. p.x .. "," .. p.y .. "," .. p.z)
    if failures == 0 then print("PROBE cameras OK") end
  end
end)
