-- A modal tip: a framed box in the middle of the screen with a title, a message and one OK button. Only one
-- shows at a time; a new tip replaces the old one. onOk (optional) runs after the box has closed.
-- Plain Lua 5.1.

local UI = Core.Common.UIFactory

TipDialog = {}

function TipDialog.Show(text, onOk)
    TipDialog.Close()
    local panel = UI.Panel(nil, "TipDialog", 40, 620, 240)
    if panel == nil then return nil end
    TipDialog.panel = panel
    TipDialog.text = text
    UI.Label(panel, "Title", 0, 80, 26, GameText.Get("game_tip"))
    local message = UI.Label(panel, "Message", 0, 10, 22, text)
    message.Width = 560
    TipDialog.btnOk = GameSound.Button(panel, "btn_ok", 0, -70, GameText.Get("game_ok"), function()
        TipDialog.Close()
        if onOk then onOk() end
    end)
    UI.Show(panel)
    print("TipDialog: " .. text)
    return panel
end

function TipDialog.IsOpen() return TipDialog.panel ~= nil end

function TipDialog.Close()
    if TipDialog.panel ~= nil then UI.Close(TipDialog.panel) end
    TipDialog.panel, TipDialog.btnOk, TipDialog.text = nil, nil, nil
end

return TipDialog
