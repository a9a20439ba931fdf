using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.UI;

namespace Tovra.Services;

/// <summary>One row of a board, authored for the proxy boards or built from the game services' scores.</summary>
public sealed class LeadeboardProxyEntry : ILeaderboardEntry
{
    public string Name { get; set; } = "";
    public Sprite? Profile { get; set; }
    public int Placement { get; set; }
    public int Score { get; set; }
    public string Id { get; set; } = "";
    public bool IsLocalPlayer { get; set; }

    public LeadeboardProxyEntry SetScoreFromRaw(int rawScore)
    {
        Score = rawScore;
        return this;
    }

    /// <summary>The profile becomes a sprite over the whole picture.</summary>
    public void CreateProfileFromTexture(Picture texture)
    {
        ArgumentNullException.ThrowIfNull(texture);
        Profile = new Sprite("Profile", SpriteShape.Rectangle, new Vector2(texture.Width, texture.Height)) { Texture = texture };
    }

    public override string ToString() => string.Format(CultureInfo.InvariantCulture, "{0}:{1}", Name, Score);
}

/// <summary>The game-services kit's time scope of a board.</summary>
public enum LeaderboardTimeScope
{
    Today = 0,
    Week = 1,
    AllTime = 2,
}

/// <summary>Whose scores a board loads.</summary>
public enum LeaderboardUserScope
{
    GLOBAL = 0,
    FRIENDS_ONLY = 1,
}

public static class LeaderboardExtensions
{
    public static LeaderboardTimeScope ToLeaderboardTimeScope(this TimeScope scope) => scope switch
    {
        TimeScope.Today => LeaderboardTimeScope.Today,
        TimeScope.Week => LeaderboardTimeScope.Week,
        TimeScope.AllTime => LeaderboardTimeScope.AllTime,
        _ => throw new ArgumentOutOfRangeException(nameof(scope), scope, "Not a time scope"),
    };
}
