using Scripting;

namespace Bindings
{
    /// <summary>
    /// Script face of <see cref="DataAnalysisToSDK"/>, a global. <c>SendGameDataToSDK</c> takes a JSON text or a
    /// table of texts (written as a flat JSON object).
    /// </summary>
    internal sealed class DataAnalysisToSDKBinding : IScriptBinding
    {
        public void Register(ScriptBinder b)
        {
            b.Class<DataAnalysisToSDK>("DataAnalysisToSDK")
                .StaticProperty("Instantce", () => DataAnalysisToSDK.Instantce)
                .Method("SendGameDataToSDK", (DataAnalysisToSDK d, string? type, string? json) => d.SendGameDataToSDK(type, json))
                .Method("SendGameDataToSDK", (DataAnalysisToSDK d, string? type, ScriptTable? map) => d.SendGameDataToSDK(type, BindingTables.TextMap(map)))
                .Method("PostDatatToLogServer", (DataAnalysisToSDK d, string type, string json) => d.PostDatatToLogServer(type, json))
                .Property("DataType_InstallApp", d => d.DataType_InstallApp, (d, v) => d.DataType_InstallApp = v ?? "")
                .Property("DataType_ExtractDataStart", d => d.DataType_ExtractDataStart, (d, v) => d.DataType_ExtractDataStart = v ?? "")
                .Property("DataType_ExtractDataFinish", d => d.DataType_ExtractDataFinish, (d, v) => d.DataType_ExtractDataFinish = v ?? "")
                .Property("DataType_GetGameVersionData", d => d.DataType_GetGameVersionData, (d, v) => d.DataType_GetGameVersionData = v ?? "")
                .Property("DataType_StartDownResource", d => d.DataType_StartDownResource, (d, v) => d.DataType_StartDownResource = v ?? "")
                .Property("DataType_FirstByteDown", d => d.DataType_FirstByteDown, (d, v) => d.DataType_FirstByteDown = v ?? "")
                .Property("DataType_DownPercent", d => d.DataType_DownPercent, (d, v) => d.DataType_DownPercent = v ?? "")
                .Property("DataType_DownResourceHalf", d => d.DataType_DownResourceHalf, (d, v) => d.DataType_DownResourceHalf = v ?? "")
                .Property("DataType_FinishDownResource", d => d.DataType_FinishDownResource, (d, v) => d.DataType_FinishDownResource = v ?? "")
                .Property("DataType_ExtractUPKStart", d => d.DataType_ExtractUPKStart, (d, v) => d.DataType_ExtractUPKStart = v ?? "")
                .Property("DataType_ExtractUPKHalf", d => d.DataType_ExtractUPKHalf, (d, v) => d.DataType_ExtractUPKHalf = v ?? "")
                .Property("DataType_ExtractUPKFinish", d => d.DataType_ExtractUPKFinish, (d, v) => d.DataType_ExtractUPKFinish = v ?? "")
                .Property("DataType_PreloadFinish", d => d.DataType_PreloadFinish, (d, v) => d.DataType_PreloadFinish = v ?? "")
                .Property("DataType_OpenStartGameScreen", d => d.DataType_OpenStartGameScreen, (d, v) => d.DataType_OpenStartGameScreen = v ?? "")
                .Property("DataType_SDKLoginSuccess", d => d.DataType_SDKLoginSuccess, (d, v) => d.DataType_SDKLoginSuccess = v ?? "")
                .Property("DataType_ClickGoToGameBtn", d => d.DataType_ClickGoToGameBtn, (d, v) => d.DataType_ClickGoToGameBtn = v ?? "")
                .Property("DataType_CreateCharacter", d => d.DataType_CreateCharacter, (d, v) => d.DataType_CreateCharacter = v ?? "")
                .Property("DataType_SuccessJoinGameWorld", d => d.DataType_SuccessJoinGameWorld, (d, v) => d.DataType_SuccessJoinGameWorld = v ?? "")
                .Property("DataType_StartTutorial", d => d.DataType_StartTutorial, (d, v) => d.DataType_StartTutorial = v ?? "")
                .Property("DataType_LevelAchieved", d => d.DataType_LevelAchieved, (d, v) => d.DataType_LevelAchieved = v ?? "")
                .Property("DataType_VIPAchieved", d => d.DataType_VIPAchieved, (d, v) => d.DataType_VIPAchieved = v ?? "")
                .Property("DataType_FinishTutorial", d => d.DataType_FinishTutorial, (d, v) => d.DataType_FinishTutorial = v ?? "")
                .Property("DataType_OpenPayment", d => d.DataType_OpenPayment, (d, v) => d.DataType_OpenPayment = v ?? "")
                .Property("DataType_PaymentSuccess", d => d.DataType_PaymentSuccess, (d, v) => d.DataType_PaymentSuccess = v ?? "")
                .Property("DataType_PaymentFail", d => d.DataType_PaymentFail, (d, v) => d.DataType_PaymentFail = v ?? "")
                .Property("DataType_RoleInfoData", d => d.DataType_RoleInfoData, (d, v) => d.DataType_RoleInfoData = v ?? "");
        }
    }
}
