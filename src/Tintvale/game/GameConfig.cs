using System.Text.Json;
using Tintvale.Engine;

namespace Tintvale;

/// <summary>
/// Gameplay and economy tuning, edited by designers in content/config/game-config.json.
/// Plain numbers only; nothing writes it at run time. Loading never fails whole: each value that
/// cannot be used falls back to its own default. Readers still keep a fallback for a missing asset.
/// </summary>
public class GameConfig
{
    /// <summary>Content path of the designer file (content/config/game-config.json).</summary>
    public const string ContentPath = "config/game-config";

    // Defaults of a freshly created asset; the designer file overrides them.

    // Follower
    public float followerQueueToConveyorMoveSpeed = 12f;

    // Conveyor
    public float conveyorMoveSpeed = 6f;
    public float minSecondsBetweenFollowerConveyorBoard = 0.25f;

    // Booster — Fever
    public float feverShotIntervalSeconds = 0.06f;

    // Booster
    public int firstTimeBoosterRewardEachType = 2;
    public int magnetUnlockLevel = 4;
    public int shuffleUnlockLevel = 6;
    public int feverUnlockLevel = 8;

    // Level complete
    public int levelCompleteCoinReward = 40;

    /// <summary>What winning a finished level again (from the level map) pays; smaller than a first win.</summary>
    public int replayCoinReward = 10;

    // Economy
    public int firstTimeLoginCoinReward = 200;
    public int refillOneLifeCoinCost = 120;
    public int shopFreeCoinsRewardAdAmount = 60;

    /// <summary>Coin price of one booster in the booster offer; designers tune it here with the rest of the economy.</summary>
    public int boosterCoinPrice = 150;

    /// <summary>Coin price of a hint once the free ones are used.</summary>
    public int hintCoinPrice = 50;

    // Life
    public int maxLife = 5;
    public float lifeRecoverySecondsPerLife = 1800f;

    private static readonly JsonSerializerOptions JsonOptions = new()
    {
        IncludeFields = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        WriteIndented = true,
    };

    /// <summary>
    /// Reads the designer file. A missing or unreadable file gives the asset defaults (with an error
    /// naming the path), so rewards and gifts are still paid; a bad or missing value falls back to its
    /// own default with a warning naming the key; values outside what the editor would accept are
    /// clamped to the nearest bound, with a warning.
    /// </summary>
    public static GameConfig Load(ContentStore content, Log log, string path = ContentPath)
    {
        string? text = content.LoadText(path);
        if (text == null)
        {
            log.Error($"game config '{path}' not found; the default tuning is used");
            return new GameConfig();
        }
        return Parse(text, log, path);
    }

    /// <summary>Parses a config text value by value; never null (a text that is no JSON object gives the defaults, logged).</summary>
    public static GameConfig Parse(string text, Log log, string path = ContentPath)
    {
        var config = new GameConfig();
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(text, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true, MaxDepth = 16 });
        }
        catch (JsonException e)
        {
            log.Error($"game config '{path}' is not valid JSON: {e.Message}; the default tuning is used");
            return config;
        }
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                log.Error($"game config '{path}' is not a JSON object; the default tuning is used");
                return config;
            }
            foreach (var field in Fields) field.Read(doc.RootElement, config, log, path);
        }
        return config;
    }

    /// <summary>One tuning value: its key, its bounds and how it is read into the asset.</summary>
    private sealed class Field
    {
        private readonly string _name;
        private readonly double _min, _max;
        private readonly bool _whole;
        private readonly Func<GameConfig, double> _get;
        private readonly Action<GameConfig, double> _set;

        private Field(string name, double min, double max, bool whole, Func<GameConfig, double> get, Action<GameConfig, double> set)
        {
            _name = name; _min = min; _max = max; _whole = whole; _get = get; _set = set;
        }

        public static Field Int(string name, int min, int max, Func<GameConfig, int> get, Action<GameConfig, int> set) =>
            new(name, min, max, true, c => get(c), (c, v) => set(c, (int)v));

        public static Field Float(string name, float min, float max, Func<GameConfig, float> get, Action<GameConfig, float> set) =>
            new(name, min, max, false, c => get(c), (c, v) => set(c, (float)v));

        public void Read(JsonElement root, GameConfig config, Log log, string path)
        {
            double fallback = _get(config);
            if (!root.TryGetProperty(_name, out var v))
            {
                log.Warning($"game config '{path}': {_name} is missing; its default {fallback} is used");
                return;
            }
            bool ok = v.ValueKind == JsonValueKind.Number && v.TryGetDouble(out double d) && double.IsFinite(d)
                      && (!_whole || Math.Floor(d) == d);
            if (!ok)
            {
                string kind = _whole ? "a whole number" : "a number";
                log.Warning($"game config '{path}': {_name} {v.GetRawText()} is not {kind}; its default {fallback} is used");
                return;
            }
            double value = v.GetDouble();
            if (value < _min || value > _max)
            {
                double bound = value < _min ? _min : _max;
                string side = value < _min ? "below its minimum" : "above its maximum";
                log.Warning($"game config '{path}': {_name} {v.GetRawText()} is {side} {bound}; {bound} is used");
                value = bound;
            }
            _set(config, value);
        }
    }

    // The minimums are the editor's; the maximums lie far beyond any designed value and keep a typo
    // from freezing every level (a belt too fast to stop) or handing out billions of lives.
    private static readonly Field[] Fields =
    [
        Field.Float(nameof(followerQueueToConveyorMoveSpeed), 0f, 500f, c => c.followerQueueToConveyorMoveSpeed, (c, v) => c.followerQueueToConveyorMoveSpeed = v),
        Field.Float(nameof(conveyorMoveSpeed), 0f, 200f, c => c.conveyorMoveSpeed, (c, v) => c.conveyorMoveSpeed = v),
        Field.Float(nameof(minSecondsBetweenFollowerConveyorBoard), 0f, 10f, c => c.minSecondsBetweenFollowerConveyorBoard, (c, v) => c.minSecondsBetweenFollowerConveyorBoard = v),
        Field.Float(nameof(feverShotIntervalSeconds), 0.01f, 10f, c => c.feverShotIntervalSeconds, (c, v) => c.feverShotIntervalSeconds = v),
        Field.Int(nameof(firstTimeBoosterRewardEachType), 0, 1000, c => c.firstTimeBoosterRewardEachType, (c, v) => c.firstTimeBoosterRewardEachType = v),
        Field.Int(nameof(magnetUnlockLevel), 1, 1_000_000, c => c.magnetUnlockLevel, (c, v) => c.magnetUnlockLevel = v),
        Field.Int(nameof(shuffleUnlockLevel), 1, 1_000_000, c => c.shuffleUnlockLevel, (c, v) => c.shuffleUnlockLevel = v),
        Field.Int(nameof(feverUnlockLevel), 1, 1_000_000, c => c.feverUnlockLevel, (c, v) => c.feverUnlockLevel = v),
        Field.Int(nameof(levelCompleteCoinReward), 0, 1_000_000, c => c.levelCompleteCoinReward, (c, v) => c.levelCompleteCoinReward = v),
        Field.Int(nameof(replayCoinReward), 0, 1_000_000, c => c.replayCoinReward, (c, v) => c.replayCoinReward = v),
        Field.Int(nameof(firstTimeLoginCoinReward), 0, 1_000_000, c => c.firstTimeLoginCoinReward, (c, v) => c.firstTimeLoginCoinReward = v),
        Field.Int(nameof(refillOneLifeCoinCost), 0, 1_000_000, c => c.refillOneLifeCoinCost, (c, v) => c.refillOneLifeCoinCost = v),
        Field.Int(nameof(shopFreeCoinsRewardAdAmount), 0, 1_000_000, c => c.shopFreeCoinsRewardAdAmount, (c, v) => c.shopFreeCoinsRewardAdAmount = v),
        Field.Int(nameof(boosterCoinPrice), 0, 1_000_000, c => c.boosterCoinPrice, (c, v) => c.boosterCoinPrice = v),
        Field.Int(nameof(hintCoinPrice), 0, 1_000_000, c => c.hintCoinPrice, (c, v) => c.hintCoinPrice = v),
        Field.Int(nameof(maxLife), 1, 100, c => c.maxLife, (c, v) => c.maxLife = v),
        Field.Float(nameof(lifeRecoverySecondsPerLife), 1f, 7 * 86400f, c => c.lifeRecoverySecondsPerLife, (c, v) => c.lifeRecoverySecondsPerLife = v),
    ];

    /// <summary>The file text for this config (tests and tools write designer files with it).</summary>
    public string ToJson() => JsonSerializer.Serialize(this, JsonOptions);

    public GameConfig Clone() => (GameConfig)MemberwiseClone();
}
