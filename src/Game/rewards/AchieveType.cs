namespace Vellora;

/// <summary>What unlocks a skin.</summary>
public enum AchieveType
{
    /// <summary>Reaching a saved level.</summary>
    Level = 1,
}
