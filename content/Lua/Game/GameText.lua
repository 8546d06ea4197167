-- The sample game's display texts: English from CONFIG/OT (loaded at start), Chinese laid over it from
-- CONFIG/OT_zh. The choice is kept in the settings store under "game.language" ("en" or "zh").
-- Plain Lua 5.1.

local OT = Core.Manager.OTManager

GameText = {}

GameText.language = "en"

function GameText.Get(key, ...)
    return OT.Get(key, { ... })
end

-- Loads the table of a language over the current one; the listeners redraw their labels.
function GameText.SetLanguage(lang)
    local ot = OT.instance
    ot:LoadOT("CONFIG", "OT")
    if lang == "zh" then ot:LoadOT("CONFIG", "OT_zh") end
    GameText.language = lang
    Runtime.Settings.SetString("game.language", lang)
    for _, f in ipairs(GameText.listeners) do f() end
    print("GameText: language " .. lang)
end

function GameText.Toggle()
    GameText.SetLanguage(GameText.language == "zh" and "en" or "zh")
end

GameText.listeners = {}
function GameText.OnChange(f) GameText.listeners[#GameText.listeners + 1] = f end

-- The name of an item kind (1..12), from the text tables.
function GameText.ItemName(kind)
    return GameText.Get("item_" .. tostring(kind))
end

return GameText
