/*
 * Keeps on/off flags in one 32-bit word, where bit n belongs to the enumeration value n. The
 * single-flag methods go through ErrorCheck before they shift, while the whole-set methods walk
 * the members in ascending order. The count marker given to the constructor only sets the length
 * of the GetFlags array.
 */
using System.Globalization;
using NightFair.Engine;

namespace NightFair.Game.Common;

/// <summary>
/// Up to 32 on/off flags indexed by an enumeration whose values run 0, 1, 2, … and whose last
/// value is a count marker equal to the number of real values.
/// </summary>
public class Flag<T> where T : struct, Enum
{
    uint flag;
    readonly uint BASE_FLAG;
    readonly T temp;

    public Flag(T arg_flag_max)
    {
        flag = 0;
        BASE_FLAG = 1;
        temp = arg_flag_max;
    }

    static int IndexOf(T num) => Convert.ToInt32(num, CultureInfo.InvariantCulture);

    /// <summary>
    /// Enum.GetValues orders by unsigned value, which would put negative members last; sorting them
    /// as signed numbers puts the highest value at the end.
    /// </summary>
    static T[] Ascending() => Enum.GetValues<T>().OrderBy(v => Convert.ToInt64(v, CultureInfo.InvariantCulture)).ToArray();

    /// <summary>
    /// True means the value is unusable. C# takes a uint shift count modulo 32, so without this
    /// check 32 would land on bit 0.
    /// </summary>
    public bool ErrorCheck(T num)
    {
        int k = IndexOf(num);
        return k < 0 || k >= 32;
    }

    public void OnFlag(T num)
    {
        if (ErrorCheck(num))
        {
            Log.Warning("Not able to turn ON the " + num);
            return;
        }
        flag |= BASE_FLAG << IndexOf(num);
    }

    public void OffFlag(T num)
    {
        if (ErrorCheck(num))
        {
            Log.Warning("Not able to turn OFF the " + num);
            return;
        }
        // With bits 0110, turning off index 1 keeps 0100.
        flag &= ~(BASE_FLAG << IndexOf(num));
    }

    public void SetFlag(T num, bool arg_flag)
    {
        if (ErrorCheck(num)) return;
        if (arg_flag) flag |= BASE_FLAG << IndexOf(num);
        else flag &= ~(BASE_FLAG << IndexOf(num));
    }

    /// <summary>Every flag but the count marker's.</summary>
    public void SetFlag(bool arg_flag)
    {
        var values = Ascending();
        for (int i = 0; i < values.Length - 1; i++) SetFlag(values[i], arg_flag);
    }

    public bool GetFlag(T num) => !ErrorCheck(num) && (flag & (BASE_FLAG << IndexOf(num))) != 0;

    public bool[] GetFlags()
    {
        var values = Ascending();
        var result = new bool[IndexOf(temp)];
        // The i-th member is taken to have the value i, so the enumeration must have no gaps.
        for (int i = 0; i < result.Length; i++) result[i] = GetFlag(values[i]);
        return result;
    }

    public void ShowFlag(T num) => Log.Debug(typeof(T).Name + "." + num + ": " + (GetFlag(num) ? "True" : "False"));

    public void ShowAllFlag()
    {
        var values = Ascending();
        for (int i = 0; i < values.Length - 1; i++) ShowFlag(values[i]);
    }
}
