using System.Text.Json;
using Tintvale.Engine;

namespace Tintvale;

/// <summary>
/// Gameplay and economy tuning, edited by designers in content/config/game-config.json.
/// Plain numbers only; nothing writes it at run time. Every reader keeps a fallback of its own
/// for when the asset could not be loaded.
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

    // Economy
    public int firstTimeLoginCoinReward = 200;
    public int refillOneLifeCoinCost = 120;
    public int shopFreeCoinsRewardAdAmount = 60;

    /// <summary>Coin price of one booster in the booster offer; designers tune it here with the rest of the economy.</summary>
    public int boosterCoinPrice = 150;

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
    /// Reads the designer file. Returns null (with an error naming the path) when it is missing or
    /// not a valid config, so that every reader's fallback applies. Values below the minimum the
    /// editor would accept are raised to it, with a warning.
    /// </summary>
    public static GameConfig? Load(ContentStore content, Log log, string path = ContentPath)
    {
        string? text = content.LoadText(path);
        if (text == null)
        {
            log.Error($"game config '{path}' not found; fallback tuning is used");
            return null;
        }
        return Parse(text, log, path);
    }

    /// <summary>Parses a config text; null (logged) when it is not one JSON object of the config's fields.</summary>
    public static GameConfig? Parse(string text, Log log, string path = ContentPath)
    {
        GameConfig? config;
        try
        {
            config = JsonSerializer.Deserialize<GameConfig>(text, JsonOptions);
        }
        catch (JsonException e)
        {
            log.Error($"game config '{path}' is not valid: {e.Message}; fallback tuning is used");
            return null;
        }
        catch (NotSupportedException e)
        {
            log.Error($"game config '{path}' is not valid: {e.Message}; fallback tuning is used");
            return null;
        }
        if (config == null)
        {
            log.Error($"game config '{path}' is empty; fallback tuning is used");
            return null;
        }
        config.ClampToEditorMinimums(log, path);
        return config;
    }

    /// <summary>The file text for this config (tests and tools write designer files with it).</summary>
    public string ToJson() => JsonSerializer.Serialize(this, JsonOptions);

    public GameConfig Clone() => (GameConfig)MemberwiseClone();

    private void ClampToEditorMinimums(Log log, string path)
    {
        followerQueueToConveyorMoveSpeed = AtLeastF(followerQueueToConveyorMoveSpeed, 0f, nameof(followerQueueToConveyorMoveSpeed));
        conveyorMoveSpeed = AtLeastF(conveyorMoveSpeed, 0f, nameof(conveyorMoveSpeed));
        minSecondsBetweenFollowerConveyorBoard = AtLeastF(minSecondsBetweenFollowerConveyorBoard, 0f, nameof(minSecondsBetweenFollowerConveyorBoard));
        feverShotIntervalSeconds = AtLeastF(feverShotIntervalSeconds, 0.01f, nameof(feverShotIntervalSeconds));
        firstTimeBoosterRewardEachType = AtLeast(firstTimeBoosterRewardEachType, 0, nameof(firstTimeBoosterRewardEachType));
        magnetUnlockLevel = AtLeast(magnetUnlockLevel, 1, nameof(magnetUnlockLevel));
        shuffleUnlockLevel = AtLeast(shuffleUnlockLevel, 1, nameof(shuffleUnlockLevel));
        feverUnlockLevel = AtLeast(feverUnlockLevel, 1, nameof(feverUnlockLevel));
        levelCompleteCoinReward = AtLeast(levelCompleteCoinReward, 0, nameof(levelCompleteCoinReward));
        firstTimeLoginCoinReward = AtLeast(firstTimeLoginCoinReward, 0, nameof(firstTimeLoginCoinReward));
        refillOneLifeCoinCost = AtLeast(refillOneLifeCoinCost, 0, nameof(refillOneLifeCoinCost));
        shopFreeCoinsRewardAdAmount = AtLeast(shopFreeCoinsRewardAdAmount, 0, nameof(shopFreeCoinsRewardAdAmount));
        boosterCoinPrice = AtLeast(boosterCoinPrice, 0, nameof(boosterCoinPrice));
        maxLife = AtLeast(maxLife, 1, nameof(maxLife));
        lifeRecoverySecondsPerLife = AtLeastF(lifeRecoverySecondsPerLife, 1f, nameof(lifeRecoverySecondsPerLife));

        int AtLeast(int value, int min, string field)
        {
            if (value >= min) return value;
            log.Warning($"game config '{path}': {field} {value} is below its minimum {min}; {min} is used");
            return min;
        }

        float AtLeastF(float value, float min, string field)
        {
            if (value >= min) return value; // NaN fails this test too
            log.Warning($"game config '{path}': {field} {value} is below its minimum {min}; {min} is used");
            return min;
        }
    }
}
