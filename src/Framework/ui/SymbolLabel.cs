using System.Numerics;
using System.Text.RegularExpressions;
using Core;
using Runtime;
using Widgets;

/// <summary>
/// Turns tokens "#NN#" in a label's text into small sprites of an atlas drawn over the text. Each token that
/// names a sprite is replaced by a placeholder drawn fully transparent, so it keeps its room in the line, and
/// one sprite per token is placed at the placeholder. Sprites are records of the shared pool; given back, they
/// wait under one hidden parking object.
/// </summary>
public sealed partial class SymbolLabel : Component
{
    public const string pattern = @"(#\d{2}#)";
    public const string patternFlg = "#";

    public Label? label;
    public SpriteAtlas? atlas;
    public int symbolSize = -1;
    public float offsetX;
    public float offsetY;
    public SceneObject? symbolParent;
    public string symbolPlace = "#00#";

    internal List<string>? symbolNames;
    internal readonly List<SymbolInfo> symbols = new();
    internal int depth;
    internal string symbolPlace2 = "";

    // Shared by every label: filled and emptied inside one update.
    private static readonly List<Vector2> CharPositions = new();
    private static readonly List<int> CharIndices = new();
    private static readonly List<SymbolInfo> _reuse = new();

    // The text this component last wrote into the label; an update of that text keeps the symbols as they are.
    private string? _written;

    [GeneratedRegex(pattern)]
    private static partial Regex Token();

    /// <summary>Processes the label's text; false when it holds no token (nothing changes then).</summary>
    public bool UpdateLabel()
    {
        label ??= GetComponent<Label>();
        if (label == null) return false;
        string text = label.Text;
        // Our own output holds the hidden placeholders, which look like tokens: reading them again would
        // nest the colour codes at every call.
        if (_written != null && text == _written && symbols.Count > 0) return true;

        var matches = Token().Matches(text);
        if (matches.Count == 0) { GiveBackFrom(0); _written = null; return false; }
        if (atlas == null)
        {
            GiveBackFrom(0);
            EngineLog.Warning("SymbolLabel: no atlas on " + Owner.Name);
            return false;
        }
        // The symbols of the last text are taken again first, as the pool would hand them back (it gives the
        // last returned first), without the trip through the parking object; only the rest go back.
        _reuse.Clear();
        _reuse.AddRange(symbols);
        symbols.Clear();
        symbolPlace2 = "[00000000]" + symbolPlace + "[-]";
        if (symbolNames == null) Init();

        var tokens = new List<string>(2);
        foreach (Match m in matches)
        {
            string name = m.Value.Replace(patternFlg, "", StringComparison.Ordinal);
            if (!symbolNames!.Contains(name)) continue;
            var info = symbols.Count < _reuse.Count ? _reuse[symbols.Count] : ObjectPool.GetInstance<SymbolInfo>();
            info.Setup(Owner.World, name, symbolParent!, symbolSize, depth, m.Index, atlas);
            symbols.Add(info);
            if (!tokens.Contains(m.Value)) tokens.Add(m.Value);
        }
        for (int i = _reuse.Count - 1; i >= symbols.Count; i--) ObjectPool.ReturnInstance(_reuse[i]);
        _reuse.Clear();
        foreach (var t in tokens) text = text.Replace(t, symbolPlace, StringComparison.Ordinal);
        label.Text = text;

        string wrapped = label.ProcessedText;
        label.GetCharacterPositions(CharIndices, CharPositions);
        int fontSize = label.FontSize;
        int start = 0, extra = 0;
        for (int k = 0; k < symbols.Count; k++)
        {
            start = start < wrapped.Length ? wrapped.IndexOf(symbolPlace, start, StringComparison.Ordinal) : -1;
            if (start < 0)
            {
                // The placeholder was cut by the ellipsis or broken by wrapping: this symbol and the later
                // ones have nowhere to go.
                GiveBackFrom(k);
                break;
            }
            var p = PositionOf(start + 1);
            var s = symbols[k];
            if (!s.go!.ActiveSelf) s.go.SetActive(true);
            var at = new Vector3(p.X + offsetX + extra, p.Y + offsetY, 0);
            if (s.trf!.LocalPosition != at) s.trf.LocalPosition = at;
            start += symbolPlace.Length;
            extra += (symbolSize - fontSize) / 2;
        }
        CharIndices.Clear();
        CharPositions.Clear();
        _written = wrapped.Replace(symbolPlace, symbolPlace2, StringComparison.Ordinal);
        label.Text = _written;
        return true;
    }

    private static Vector2 PositionOf(int charIndex)
    {
        for (int i = 0; i < CharIndices.Count; i++)
            if (CharIndices[i] == charIndex) return CharPositions[i];
        return CharPositions.Count > 0 ? CharPositions[0] : Vector2.Zero;
    }

    private void Init()
    {
        label ??= GetComponent<Label>();
        depth = label!.Depth + 1;
        symbolNames ??= atlas!.GetListOfSprites();
        symbolParent ??= Owner;
        if (symbolSize == -1) symbolSize = (int)(label.FontSize * 2f);
    }

    /// <summary>Gives symbols k.. back to the pool, last first.</summary>
    private void GiveBackFrom(int k)
    {
        for (int i = symbols.Count - 1; i >= k; i--) ObjectPool.ReturnInstance(symbols[i]);
        symbols.RemoveRange(k, symbols.Count - k);
    }

    /// <summary>Gives every symbol back and forgets the label, atlas, parent and sprite names; set them again before the next update.</summary>
    public void Clear()
    {
        GiveBackFrom(0);
        CharIndices.Clear();
        CharPositions.Clear();
        symbolParent = null;
        symbolNames = null;
        label = null;
        atlas = null;
        _written = null;
    }

    protected override void OnDestroy() => Clear();

    /// <summary>One symbol sprite: its object is made on first use and kept across reuses.</summary>
    public sealed class SymbolInfo : IClear
    {
        /// <summary>The hidden object that parks given-back sprites, under the UI root; one for all labels.</summary>
        public static SceneObject? symbolPool;

        public SceneObject? go;
        public SpriteWidget? sprite;
        public SceneObject? trf;
        public int index;

        internal void Setup(World world, string spriteName, SceneObject parent, int size, int depth, int charIndex, SpriteAtlas atlas)
        {
            // Objects destroyed with the UI root (or a pool cleared while they were parked) are made again.
            if (!Alive.Is(go) || !Alive.Is(sprite))
            {
                go = new SceneObject(spriteName, world);
                sprite = go.AddComponent<SpriteWidget>();
                trf = go;
            }
            if (!Alive.Is(symbolPool) || symbolPool!.World != world) symbolPool = MakePool(world);
            if (go!.Parent != parent)
            {
                go.SetParent(parent, false);
                // A move between active parents does not switch the widget off and on: it looks for its panel here.
                Widget.RefreshPanels(go);
            }
            if (go.Name != spriteName) go.Name = spriteName;
            sprite!.Atlas = atlas;
            sprite.SpriteName = spriteName;
            sprite.Width = size;
            sprite.Height = size;
            sprite.Depth = depth;
            if (go.LocalScale != Vector3.One) go.LocalScale = Vector3.One;
            index = charIndex;
        }

        private static SceneObject MakePool(World world)
        {
            var pool = new SceneObject("symbolPool", world);
            if (WidgetRoot.Find(world) is { } root) pool.SetParent(root.Owner, false);
            pool.LocalPosition = Vector3.Zero;
            pool.LocalRotation = Quaternion.Identity;
            pool.LocalScale = Vector3.One;
            pool.SetActive(false);
            return pool;
        }

        public void Clear()
        {
            if (Alive.Is(sprite)) sprite!.Atlas = null;
            // Under the inactive parking object the sprite is switched off and leaves its panel.
            if (Alive.Is(go) && Alive.Is(symbolPool)) go!.SetParent(symbolPool, false);
        }
    }
}
