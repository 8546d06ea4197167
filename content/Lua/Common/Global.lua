-- Shared globals of the game scripts; runs before Main.lua on every (re)start.

-- print with string.format arguments.
function printf(fmt, ...)
    print(string.format(fmt, ...))
end

-- Counts the starts of this script state (a restart makes a new state, so it is always 1 here).
GlobalLoads = (GlobalLoads or 0) + 1

-- The tutorial and trigger scripts hear about every button click and press; these stand in until they exist.
NoviceGuideManager = NoviceGuideManager or {}
function NoviceGuideManager.AfterClickButton(path) end
TriggerManager = TriggerManager or {}
function TriggerManager.AfterClickButton(go) end

print("Common/Global.lua loaded")
