/// <summary>The four ways to play; the member names are also preference keys and analytics values.</summary>
public enum GameMode
{
    Default = 0,
    Reverse = 1,
    Drunk = 2,
    BrainFuck = 3,
}

/// <summary>What a rewarded video grants.</summary>
public enum Reward
{
    None = 0,
    Background = 1,
    Background2 = 2,
}
