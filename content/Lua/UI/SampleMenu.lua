-- The developer's sample menu: a column of buttons, one per sample screen; a click closes the menu and opens
-- that sample with its defaults. SampleMenu.Choose(name) does the same from scripts. Each sample stays a
-- module of its own ("UI.<Name>Sample", opened with Open()), so probes can still require one directly.
-- Plain Lua 5.1.

local UI = Core.Common.UIFactory

SampleMenu = {}

SampleMenu.Samples = { "List", "Scratch", "Chat", "FlipBook", "DragDrop", "CenterList" }

-- Opens the sample called name (one of SampleMenu.Samples); answers what its Open answered.
function SampleMenu.Choose(name)
    SampleMenu.Close()
    local module = name .. "Sample"
    require("UI." .. module)
    print("SampleMenu: opening " .. module)
    return _G[module].Open()
end

function SampleMenu.Open()
    if SampleMenu.panel ~= nil then return SampleMenu.panel end
    local n = #SampleMenu.Samples
    local panel = UI.Panel(nil, "SampleMenu", 50, 260, 80 * n + 60)
    if panel == nil then
        print("SampleMenu: no UI root")
        return nil
    end
    UI.Label(panel, "Title", -60, 40 * n + 5, 22, "Samples")
    for i, name in ipairs(SampleMenu.Samples) do
        local button = UI.Button(panel, name, 0, 40 * (n - 1) - 80 * (i - 1) - 20, name)
        button:RegisterDelegate("OnClick", function() SampleMenu.Choose(name) end)
    end
    UI.Show(panel)
    SampleMenu.panel = panel
    return panel
end

function SampleMenu.Close()
    if SampleMenu.panel ~= nil then UI.Close(SampleMenu.panel) end
    SampleMenu.panel = nil
end

return SampleMenu
