-- Presence queries and the packaged-file tables of the update engine, as the scripts see them ("TBL ..." lines).
local vm = Core.VersionMgr.instance
local root = string.sub(vm.localVersionPath, 1, -12)
local function say(what, v) print("TBL " .. what .. "=" .. tostring(v)) end

say("builtin", vm:InAppSource("Lua/Common/Global"))
say("listed", vm:InAppSource("GUI/UI_SamplePanel"))
say("absent", vm:InAppSource("gui/nothing_here"))
Core.FileTool.WriteAllText(root .. "gui/cached_one.pkb", "bundle bytes")
say("cached", vm:InAppSource("GUI/Cached_One"))
vm:AddDownLoadFile("gui/nothing_here.pkb")
say("added", vm:InAppSource("gui/nothing_here"))
vm:RemoveDownLoadFile("gui/nothing_here.pkb")
say("removed", vm:InAppSource("gui/nothing_here"))
say("sizeBefore", vm:GetStreamingFizeSizeEx("gui/ui_samplepanel.pkb"))
vm.onState = function(s) say("state", s) end
vm:StopDeCodeApp()
say("sizeAfter", vm:GetStreamingFizeSizeEx("gui/ui_samplepanel.pkb"))
say("unlisted", vm:GetStreamingFizeSizeEx("gui/nothing_here.pkb"))
vm:Clear()
Runtime.AppState.Quit()
