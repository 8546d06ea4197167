-- Probe of the SDK facade from the scripts' side (run with --exec and a host scenario whose GetSDKToken fails):
-- a failing host call is a script error that pcall catches, and the client goes on.

local sdk = SDKHelper.instance
local ok, err = pcall(function() return sdk:GetSDKToken() end)
print("PROBE token call ok=" .. tostring(ok))
if not ok and string.find(tostring(err), "publisher SDK down", 1, true) then print("PROBE host error reached the script") end
print("PROBE user " .. tostring(sdk:GetUserId()))
print("PROBE command " .. SDKHelper.MSG_SWITCH_ACCOUNT)
DataAnalysisToSDK.Instantce:SendGameDataToSDK("DataType_RoleInfoData", { name = "Ann" })
print("PROBE after")

-- Script-side fields of the facades.
SDKHelper.showExitPanel = true
print("PROBE exit panel flag " .. tostring(SDKHelper.showExitPanel))
SDKHelper.showExitPanel = false
local funnel = DataAnalysisToSDK.Instantce
funnel.DataType_CreateCharacter = "Renamed_Create"
print("PROBE funnel field " .. funnel.DataType_CreateCharacter)
print("PROBE os " .. tostring(LogHelp.instance.os_name))
