namespace Core
{
    /// <summary>Kinds of assets; each kind (except def and the key tables) has a folder in <see cref="AssetConst"/>.</summary>
    public enum AssetType
    {
        def = 0,
        font = 1,
        shader = 2,
        appSources = 3,
        comUITexture = 4,
        comAtla = 5,
        uiModule = 6,
        common = 7,
        comTexture = 8,
        scene = 9,
        effect = 10,
        equ = 11,
        role = 12,
        prefab = 13,
        texture = 14,
        sound = 15,
        lua = 16,
        terrain = 17,
        anim = 18,
        preloadFile = 19,
        WidgetAtlas = 20,
        /// <summary>The script binding's wrap-key table (a text resource).</summary>
        WrapKey = 21,
        /// <summary>The script binding's class-name table (a text resource).</summary>
        ClassNameKey = 22,
        /// <summary>The engine's indexed text table (a text resource).</summary>
        TextTableKey = 23,
    }
}
