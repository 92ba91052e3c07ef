namespace NightFair.Game.Common;

public static class GameExtension
{
    /// <summary>True when the last of the values equals self; earlier values do not count.</summary>
    public static bool CheckInteger(this int self, params int[] values) =>
        values.Length > 0 && values[^1] == self;
}
