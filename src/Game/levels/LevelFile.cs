using System.Text.Json;

namespace ShatterAlley.Game.Levels;

/// <summary>The objects a level piece made: those whose ids run from <see cref="FirstId"/> to <see cref="LastId"/>.
/// <see cref="Index"/> is the piece's place in the file's list.</summary>
public sealed record PieceObjects(LevelPiece Piece, int Index, int FirstId, int LastId)
{
    public bool Made(Platform.SceneObject o) => o.Id >= FirstId && o.Id <= LastId;
}

/// <summary>The level numbers a level file says play it: along the next-level chain, and on the level selection
/// (null where no button opens it). <see cref="LevelNumbers"/> owns the numbering; --check-levels holds the file to it.</summary>
public sealed record LevelPlays(int Chain, int? Selection);

/// <summary>Where the camera of a level stands and how far it looks down.</summary>
public sealed record CameraFraming(Vector3 Position, float Pitch);

/// <summary>A play level's data file (levels/LevelN.json): an optional camera framing and a list of
/// pieces, each {"type": "...", ...} built by the registered builder of its type.</summary>
public sealed class LevelFile
{
    private const string Folder = "levels/";
    private static readonly JsonDocumentOptions Options = new() { CommentHandling = JsonCommentHandling.Skip };

    private readonly List<(LevelPiece Piece, Action<PlayLevelFrame>? Build)> _pieces;

    private LevelFile(string source, List<LevelError> errors, CameraFraming? camera, List<(LevelPiece, Action<PlayLevelFrame>?)> pieces,
        string? theme = null, LevelPlays? plays = null)
    {
        (Source, Errors, _pieces) = (source, errors, pieces);
        (Camera, Theme, Plays) = (camera, theme, plays);
    }

    /// <summary>Where level pieces may stand: inside the fences, between the aim plane and the back wall.</summary>
    public static readonly (Vector3 Min, Vector3 Max) PlayArea = (new Vector3(-3.2f, 0, 0.5f), new Vector3(3.2f, 6, 10));

    /// <summary>The file's name, such as "levels/Level7.json".</summary>
    public string Source { get; }
    public IReadOnlyList<LevelError> Errors { get; }
    /// <summary>The camera framing the file asks for, or null for the frame's own.</summary>
    public CameraFraming? Camera { get; }
    /// <summary>The look of the level (see <see cref="Themes"/>), or null for the frame's own.</summary>
    public string? Theme { get; }
    /// <summary>The level numbers the file says play it, or null when it does not say.</summary>
    public LevelPlays? Plays { get; }
    public IReadOnlyList<LevelPiece> Pieces => _pieces.Select(p => p.Piece).ToArray();

    /// <summary>Builds every piece that was read without errors; returns which objects each piece made.</summary>
    public IReadOnlyList<PieceObjects> BuildPieces(PlayLevelFrame frame)
    {
        var made = new List<PieceObjects>(_pieces.Count);
        for (var i = 0; i < _pieces.Count; i++)
        {
            var (piece, build) = _pieces[i];
            if (piece.HasErrors || build == null) continue;
            var first = frame.Engine.LastObjectId + 1;
            build(frame);
            made.Add(new PieceObjects(piece, i, first, frame.Engine.LastObjectId));
        }
        return made;
    }

    /// <summary>A folder of level files (--level-dir) that take the place of the shipped files of the same
    /// name, read anew each time a level is loaded, so an edit is played without a rebuild; null for none.</summary>
    public static string? Directory;

    /// <summary>The file in <see cref="Directory"/> that plays a scene, or null when the folder has none.</summary>
    private static string? LocalFile(string sceneName)
    {
        if (Directory == null || !LevelNumbers.IsPlayScene(sceneName)) return null;
        var path = System.IO.Path.Combine(Directory, sceneName + ".json");
        return File.Exists(path) ? path : null;
    }

    /// <summary>The .json files in <see cref="Directory"/> whose names no play scene has.</summary>
    public static IReadOnlyList<string> StrayFiles() =>
        Directory == null || !System.IO.Directory.Exists(Directory)
            ? []
            : System.IO.Directory.EnumerateFiles(Directory, "*.json")
                .Where(f => !LevelNumbers.IsPlayScene(System.IO.Path.GetFileNameWithoutExtension(f)))
                .Order(StringComparer.Ordinal).ToArray();

    /// <summary>Names of the level files that ship with the game, such as "Level7".</summary>
    public static IReadOnlyList<string> Names =>
        typeof(LevelFile).Assembly.GetManifestResourceNames()
            .Where(n => n.StartsWith(Folder, StringComparison.Ordinal) && n.EndsWith(".json", StringComparison.Ordinal))
            .Select(n => n[Folder.Length..^".json".Length])
            .Order(StringComparer.Ordinal)
            .ToArray();

    public static bool Exists(string sceneName) =>
        LocalFile(sceneName) != null || typeof(LevelFile).Assembly.GetManifestResourceInfo(ResourceName(sceneName)) != null;

    private static string ResourceName(string sceneName) => Folder + sceneName + ".json";

    /// <summary>Reads the level file of a scene; null when the scene has none yet.</summary>
    public static LevelFile? Load(string sceneName)
    {
        if (LocalFile(sceneName) is { } path)
        {
            string text;
            try
            {
                text = File.ReadAllText(path);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return new LevelFile(path, [new LevelError(path, "$", "cannot be read: " + e.Message)], null, []);
            }
            return Parse(path, text);
        }
        using var stream = typeof(LevelFile).Assembly.GetManifestResourceStream(ResourceName(sceneName));
        if (stream == null) return null;
        using var reader = new StreamReader(stream);
        return Parse(ResourceName(sceneName), reader.ReadToEnd());
    }

    /// <summary>Checks every level file that ships with the game.</summary>
    public static IReadOnlyList<LevelError> CheckAll() => Names.SelectMany(n => Load(n)!.Errors).ToArray();

    /// <summary>Reads level data; problems are collected in <see cref="Errors"/>, never thrown.</summary>
    public static LevelFile Parse(string source, string json)
    {
        var errors = new List<LevelError>();
        var pieces = new List<(LevelPiece, Action<PlayLevelFrame>?)>();
        CameraFraming? camera = null;
        LevelPlays? plays = null;
        string? theme = null;
        if (string.IsNullOrWhiteSpace(json))
        {
            errors.Add(new LevelError(source, "$", "the file is empty; a level is {\"pieces\": [...]}"));
            return new LevelFile(source, errors, null, pieces);
        }
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json, Options);
        }
        catch (JsonException e)
        {
            var message = e.Message;
            var cut = message.IndexOf(" LineNumber:", StringComparison.Ordinal);
            if (cut > 0) message = message[..cut];
            var place = e.LineNumber is { } line ? $"line {line + 1}, column {(e.BytePositionInLine ?? 0) + 1}" : "$";
            errors.Add(new LevelError(source, place, "not valid JSON: " + message));
            return new LevelFile(source, errors, null, pieces);
        }

        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                errors.Add(new LevelError(source, "$", "must be an object {\"pieces\": [...]}"));
                return new LevelFile(source, errors, null, pieces);
            }
            foreach (var p in root.EnumerateObject())
                if (p.Name is not ("pieces" or "camera" or "theme" or "levels"))
                    errors.Add(new LevelError(source, "$." + p.Name, "unknown field (a level has \"pieces\" and an optional \"levels\", \"camera\" and \"theme\")"));

            if (root.TryGetProperty("levels", out var numbers))
            {
                if (numbers.ValueKind != JsonValueKind.Object)
                    errors.Add(new LevelError(source, "$.levels", "must be an object {\"chain\": n, \"selection\": n}"));
                else
                {
                    var reader = new LevelPiece(source, "$.levels", "levels", numbers, errors);
                    var chain = reader.Int("chain", 0, 1, LevelNumbers.ChainLevels);
                    if (!reader.Has("chain")) reader.Error("chain", $"missing; give the level's number along the chain, 1 to {LevelNumbers.ChainLevels}");
                    int? selection = reader.Has("selection") ? reader.Int("selection", 0, 1, LevelNumbers.SelectionLevels) : null;
                    reader.ReportUnknownFields();
                    if (!reader.HasErrors) plays = new LevelPlays(chain, selection);
                }
            }

            if (root.TryGetProperty("theme", out var look))
            {
                if (look.ValueKind != JsonValueKind.String)
                    errors.Add(new LevelError(source, "$.theme", "must be a text in quotes, one of " + string.Join(", ", Themes.Names)));
                else if (!Themes.Names.Contains(look.GetString()!))
                    errors.Add(new LevelError(source, "$.theme", $"'{look.GetString()}' is not one of {string.Join(", ", Themes.Names)}"));
                else theme = look.GetString();
            }

            if (root.TryGetProperty("camera", out var cam))
            {
                if (cam.ValueKind != JsonValueKind.Object)
                    errors.Add(new LevelError(source, "$.camera", "must be an object {\"position\": [x, y, z], \"pitch\": degrees}"));
                else
                {
                    var reader = new LevelPiece(source, "$.camera", "camera", cam, errors);
                    var position = reader.Vector("position", PlayLevelLayout.CameraPosition, -50, 50);
                    var pitch = reader.Number("pitch", PlayLevelLayout.CameraPitch, -10, 60);
                    reader.ReportUnknownFields();
                    if (!reader.HasErrors) camera = new CameraFraming(position, pitch);
                }
            }

            if (!root.TryGetProperty("pieces", out var list))
                errors.Add(new LevelError(source, "$.pieces", "missing; give a list of pieces"));
            else if (list.ValueKind != JsonValueKind.Array)
                errors.Add(new LevelError(source, "$.pieces", "must be a list of pieces"));
            else
            {
                var platforms = Platforms(source, list);
                var i = 0;
                foreach (var item in list.EnumerateArray())
                {
                    var path = $"$.pieces[{i++}]";
                    if (item.ValueKind != JsonValueKind.Object)
                    {
                        errors.Add(new LevelError(source, path, "must be an object {\"type\": ...}"));
                        continue;
                    }
                    if (!item.TryGetProperty("type", out var typeEl) || typeEl.ValueKind != JsonValueKind.String)
                    {
                        errors.Add(new LevelError(source, path + ".type", "missing; every piece names its type as a text"));
                        continue;
                    }
                    var type = typeEl.GetString()!;
                    if (!LevelPieces.TryGet(type, out var builder))
                    {
                        errors.Add(new LevelError(source, path + ".type", $"unknown piece type '{type}' (known: {string.Join(", ", LevelPieces.Types)})"));
                        continue;
                    }
                    // the builder reads the values now, while the document is open
                    var piece = new LevelPiece(source, path, type, item.Clone(), errors, platforms);
                    var build = builder(piece);
                    piece.ReportUnknownFields();
                    CheckPlace(source, path, item, piece, errors);
                    pieces.Add((piece, build));
                }
            }
        }
        return new LevelFile(source, errors, camera, pieces, theme, plays);
    }

    /// <summary>The well-formed platforms of a level's pieces, wherever they stand in the list (a faulty one is
    /// told about when it is read as a piece).</summary>
    private static List<PlatformTop> Platforms(string source, JsonElement list)
    {
        var platforms = new List<PlatformTop>();
        foreach (var item in list.EnumerateArray())
        {
            if (item.ValueKind != JsonValueKind.Object || !item.TryGetProperty("type", out var t) || t.ValueKind != JsonValueKind.String ||
                t.GetString() != "platform") continue;
            var piece = new LevelPiece(source, "$", "platform", item, []);
            var platform = BasicPieces.ReadPlatform(piece);
            if (!piece.HasErrors) platforms.Add(platform);
        }
        return platforms;
    }

    /// <summary>A piece's "position", when it was read well, must lie in the play area.</summary>
    private static void CheckPlace(string source, string path, JsonElement item, LevelPiece piece, List<LevelError> errors)
    {
        if (piece.HasErrors || !item.TryGetProperty("position", out var at) || at.ValueKind != JsonValueKind.Array || at.GetArrayLength() != 3) return;
        var v = at.EnumerateArray().Select(e => e.TryGetSingle(out var f) ? f : float.NaN).ToArray();
        var (min, max) = PlayArea;
        string[] axis = ["x", "y", "z"];
        for (var i = 0; i < 3; i++)
        {
            float lo = i == 0 ? min.X : i == 1 ? min.Y : min.Z, hi = i == 0 ? max.X : i == 1 ? max.Y : max.Z;
            if (v[i] >= lo && v[i] <= hi) continue;
            errors.Add(new LevelError(source, $"{path}.position[{i}]",
                string.Create(CultureInfo.InvariantCulture, $"{axis[i]} = {v[i]:0.###} is outside the play area ({axis[i]} from {lo:0.###} to {hi:0.###})")));
            return;
        }
    }
}
