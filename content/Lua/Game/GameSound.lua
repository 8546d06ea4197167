-- The sample game's sounds through the sound facade: button clicks are UI sounds (the facade hands them to
-- GameSoundMgr.PlayUISound), footsteps play at the hero. Both clips live in "Sounds/". The counters let
-- probes hear what played where no audio device exists. Plain Lua 5.1.

local S = Common.Asset.SoundManager

GameSound = { clicks = 0, steps = 0 }

-- The scripts' own sound manager, which the facade calls for UI sounds.
GameSoundMgr = GameSoundMgr or {}
function GameSoundMgr.PlayUISound(name)
    GameSound.clicks = GameSound.clicks + 1
    local at = Runtime.SceneObject.FindWithTag("MainCamera")
    if at ~= nil then S.instance:PlayAudioByGameObject(at, name, "Sounds/") end
end

function GameSound.Click()
    S.instance:PlayAudio("sample_click")
end

function GameSound.Step(hero)
    GameSound.steps = GameSound.steps + 1
    S.instance:PlayAudioByGameObject(hero, "sample_step", "Sounds/")
end

-- A button of the UI factory whose click plays the click sound, then runs onClick.
function GameSound.Button(parent, name, x, y, caption, onClick)
    local button = Core.Common.UIFactory.Button(parent, name, x, y, caption)
    button:RegisterDelegate("OnClick", function()
        GameSound.Click()
        onClick()
    end)
    return button
end

return GameSound
