using System.Globalization;
using System.Text;
using Core;

/// <summary>
/// A version record: platform, application version and its shown form, the listed content versions with the
/// size of each version's update archive, and the shown content version. Its text form is one line whose five
/// fields each end with ";", the list written as version "=" size entries joined by ",":
/// "and;3;1.0.3;5=120000,6=80000;1.1.6;". Nothing is trimmed.
/// </summary>
public class VersionData
{
    public const char GAP_SHOW_VERSION = '.';

    public string platform = "default";
    public string appShowVersion = "1.0";
    public string updateShowVersion = "1.1.0";
    public List<int> _upVersions = new();
    public Dictionary<int, int> _upVersionsSize = new();

    public int appVersion { get; set; } = 1;
    public int updateVersion { get; set; } = 1;
    public bool initVersioned { get; set; }

    /// <summary>
    /// Reads the text form. Fewer than five fields or a number that is not a decimal 32-bit integer raise a
    /// <see cref="FormatException"/>; a repeated version is logged and skipped (a repeated last entry still sets
    /// <see cref="updateVersion"/>).
    /// </summary>
    public void SetData(string text)
    {
        if (text == null) throw new FormatException("no version record text");
        var f = text.Split(AssetConst.FLG_GAP);
        if (f.Length < 5) throw new FormatException("version record with fewer than five fields");
        platform = f[0];
        appVersion = ParseInt(f[1], "application version");
        appShowVersion = f[2];
        // Field 4 is walked in place: records list hundreds of versions and are read on every check.
        ReadOnlySpan<char> list = f[3];
        int count = list.Count(AssetConst.VERSION_GAP) + 1;
        _upVersions.EnsureCapacity(_upVersions.Count + count);
        _upVersionsSize.EnsureCapacity(_upVersionsSize.Count + count);
        while (true)
        {
            int comma = list.IndexOf(AssetConst.VERSION_GAP);
            var piece = comma < 0 ? list : list[..comma];
            int eq = piece.IndexOf(AssetConst.VERSION_SIZE_GAP);
            int version = ParseInt(eq < 0 ? piece : piece[..eq], "content version");
            int size = 0;
            if (eq >= 0)
            {
                var rest = piece[(eq + 1)..];
                int eq2 = rest.IndexOf(AssetConst.VERSION_SIZE_GAP);
                size = ParseInt(eq2 < 0 ? rest : rest[..eq2], "archive size");
            }
            if (comma < 0) updateVersion = version;
            AddVersionSize(version, size);
            if (comma < 0) break;
            list = list[(comma + 1)..];
        }
        updateShowVersion = f[4];
    }

    public string GetData()
    {
        var sb = new StringBuilder();
        sb.Append(platform).Append(AssetConst.FLG_GAP)
          .Append(appVersion.ToString(CultureInfo.InvariantCulture)).Append(AssetConst.FLG_GAP)
          .Append(appShowVersion).Append(AssetConst.FLG_GAP);
        if (_upVersions.Count == 0) sb.Append(updateVersion.ToString(CultureInfo.InvariantCulture));
        for (int i = 0; i < _upVersions.Count; i++)
        {
            if (i > 0) sb.Append(AssetConst.VERSION_GAP);
            int v = _upVersions[i];
            sb.Append(v.ToString(CultureInfo.InvariantCulture)).Append(AssetConst.VERSION_SIZE_GAP)
              .Append(_upVersionsSize[v].ToString(CultureInfo.InvariantCulture));
        }
        sb.Append(AssetConst.FLG_GAP).Append(updateShowVersion).Append(AssetConst.FLG_GAP);
        return sb.ToString();
    }

    /// <summary>
    /// Why the listed versions cannot drive an update, or null when they can: versions must rise strictly in
    /// list order and no size may be negative (otherwise versions would be skipped, or a negative size would
    /// hide a download and raise the local version without one).
    /// </summary>
    public string? CheckOrder()
    {
        for (int i = 1; i < _upVersions.Count; i++)
            if (_upVersions[i] <= _upVersions[i - 1])
                return "versions not ascending at " + _upVersions[i].ToString(CultureInfo.InvariantCulture);
        foreach (int v in _upVersions)
            if (_upVersionsSize[v] < 0) return "negative size of version " + v.ToString(CultureInfo.InvariantCulture);
        return null;
    }

    public void AddVersionSize(int version, int size)
    {
        if (!_upVersionsSize.TryAdd(version, size))
        {
            Logger.LogError("versionNumver exist:" + version.ToString(CultureInfo.InvariantCulture));
            return;
        }
        _upVersions.Add(version);
    }

    /// <summary>The first listed version above <paramref name="v"/> whose size is above 0; -1 when none.</summary>
    public int GetNextVersion(int v)
    {
        foreach (int x in _upVersions)
            if (x > v && _upVersionsSize[x] > 0) return x;
        return -1;
    }

    public int GetMaxVersion() => _upVersions.Count == 0 ? 0 : _upVersions[^1];

    public long GetUpdateVersionSize(int v)
    {
        long sum = 0;
        foreach (int x in _upVersions)
            if (x > v) sum += _upVersionsSize[x];
        return sum;
    }

    public int GetVersionSize(int v) => _upVersionsSize.TryGetValue(v, out int s) ? s : 0;

    public VersionData Clone()
    {
        var c = (VersionData)MemberwiseClone();
        c._upVersions = new List<int>(_upVersions);
        c._upVersionsSize = new Dictionary<int, int>(_upVersionsSize);
        return c;
    }

    // ---- record building (release tooling; no callers in the client) ----

    public void ChangeUpdateVersion(VersionData old) => updateVersion = old.updateVersion + 1;

    public void ChangeAppVersion(VersionData old) => appVersion = old.appVersion + 1;

    public void ChangeAppShowVersion(VersionData old) => appShowVersion = RaisePart(old.appShowVersion, 1);

    public void UpdateAppShowVersion(VersionData old) => ChangeAppShowVersion(old);

    public void ChangeUpdateShowVersion(VersionData old, bool changeAppVersion)
    {
        var parts = old.updateShowVersion.Split(GAP_SHOW_VERSION);
        if (changeAppVersion && parts.Length >= 2)
        {
            parts[^2] = Raise(parts[^2]);
            parts[^1] = "0";
        }
        else parts[^1] = Raise(parts[^1]);
        updateShowVersion = string.Join(GAP_SHOW_VERSION, parts);
    }

    public void UpdateVersion(VersionData old, bool forceApp, bool updateApp)
    {
        updateVersion = old.updateVersion + 1;
        if (forceApp)
        {
            _upVersions = new List<int>();
            _upVersionsSize = new Dictionary<int, int>();
        }
        else
        {
            _upVersions = old._upVersions;
            _upVersionsSize = old._upVersionsSize;
        }
        updateShowVersion = RaisePart(old.updateShowVersion, 1);
    }

    public void RevertUpdateVersion(VersionData old)
    {
        updateVersion = old.updateVersion;
        updateShowVersion = old.updateShowVersion;
    }

    public void RevertAppVersion(VersionData old) => appVersion = old.appVersion;

    public void RevertAppShowVersion(VersionData old) => appShowVersion = old.appShowVersion;

    private static string RaisePart(string shown, int fromEnd)
    {
        var parts = shown.Split(GAP_SHOW_VERSION);
        parts[^fromEnd] = Raise(parts[^fromEnd]);
        return string.Join(GAP_SHOW_VERSION, parts);
    }

    private static string Raise(string part) =>
        (ParseInt(part, "shown version part") + 1).ToString(CultureInfo.InvariantCulture);

    private static int ParseInt(ReadOnlySpan<char> text, string what)
    {
        // Decimal digits with an optional sign, nothing else (no blanks, no thousands separators).
        if (!int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int n))
            throw new FormatException(what + " is not a decimal integer: " + text.ToString());
        return n;
    }
}
