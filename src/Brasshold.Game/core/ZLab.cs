using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.RegularExpressions;
using Brasshold.Engine;

namespace Brasshold.Core;

/// <summary>Small stateless helpers on the scene tree, strings, random choices, geometry and colour.</summary>
public static partial class ZLab
{
    /// <summary>Depth-first search of <paramref name="trans"/> and its descendants, inactive ones included.</summary>
    public static SceneObject? FindChildObj(Transform trans, string name)
    {
        if (string.Equals(trans.sceneObject.name, name, StringComparison.Ordinal)) return trans.sceneObject;
        for (var i = 0; i < trans.childCount; i++)
        {
            var found = FindChildObj(trans.GetChild(i), name);
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>Destroys every direct child but <paramref name="exceptObj"/>; they go at the end of the frame.</summary>
    public static void DestroyAllChild(Transform trans, SceneObject? exceptObj)
    {
        var keep = exceptObj is { IsAlive: true } ? exceptObj : null;
        var doomed = new List<SceneObject>(trans.childCount);
        for (var i = 0; i < trans.childCount; i++)
        {
            var child = trans.GetChild(i).sceneObject;
            if (child != keep) doomed.Add(child);
        }
        foreach (var o in doomed) EngineObject.Destroy(o);
    }

    public static SceneObject SpawnObj(SceneObject obj, Transform parent)
    {
        var o = EngineObject.Instantiate(obj, parent, worldPositionStays: false);
        o.transform.localScale = Vector3.One;
        o.transform.localPosition = Vector3.Zero;
        o.transform.localRotation = Quaternion.Identity;
        return o;
    }

    public static SceneObject SpawnObj(SceneObject obj, Transform parent, Vector3 pos, Vector3 scale, bool isLocal)
    {
        var o = EngineObject.Instantiate(obj, parent, worldPositionStays: false);
        o.transform.localScale = scale;
        o.transform.localRotation = Quaternion.Identity;
        if (isLocal) o.transform.localPosition = pos;
        else o.transform.position = pos;
        return o;
    }

    /// <summary>Splits on a one-character separator, dropping the blanks that lead each piece.</summary>
    public static List<string> ParseString(string sourceText, string separator)
    {
        var result = new List<string>();
        if (sourceText.Length == 0)
        {
            GameEngine.Require().Log.Error("Источник, пустая строка");
            return result;
        }
        var acc = new StringBuilder();
        for (var i = 0; i < sourceText.Length; i++)
        {
            var c = sourceText[i];
            if (separator.Length == 1 && c == separator[0])
            {
                result.Add(acc.ToString());
                acc.Clear();
            }
            else if (acc.Length > 0 || c != ' ')
            {
                acc.Append(c);
                if (i == sourceText.Length - 1) result.Add(acc.ToString());
            }
        }
        return result;
    }

    /// <summary>Clock text of a number of seconds: 0 = "75", 1 = "01:15", 2 = "01:15:40".</summary>
    public static string TimeString(float time, int kol)
    {
        var inv = CultureInfo.InvariantCulture;
        var minutes = MathF.Floor(time / 60f);
        var seconds = (int)time % 60;
        var hundredths = time % 1f * 100f;
        return kol switch
        {
            0 => time.ToString("0", inv),
            1 => minutes.ToString("00", inv) + ":" + seconds.ToString("00", inv),
            2 => minutes.ToString("00", inv) + ":" + seconds.ToString("00", inv) + ":" + hundredths.ToString("00", inv),
            _ => time.ToString(inv),
        };
    }

    /// <summary>The decimal number at the start of a text once everything but digits and points is gone.</summary>
    public static string StringFloat(string source)
    {
        var digits = NonNumber().Replace(source, "");
        return LeadingNumber().Match(digits).Value;
    }

    [GeneratedRegex(@"[^0-9\.]")]
    private static partial Regex NonNumber();

    [GeneratedRegex(@"[0-9]*\.?[0-9]*")]
    private static partial Regex LeadingNumber();

    /// <summary>Swaps each position with one drawn from the whole list (not a uniform shuffle).</summary>
    public static void MixList<T>(IList<T> list)
    {
        for (var i = 0; i < list.Count; i++)
        {
            var j = Rand.Range(0, list.Count);
            (list[i], list[j]) = (list[j], list[i]);
        }
    }

    public static T RandomElement<T>(IReadOnlyList<T> list) =>
        list.Count == 0 ? default! : list[Rand.Range(0, list.Count)];

    /// <summary>True with probability <paramref name="v"/>.</summary>
    public static bool Rbool(float v) => Rand.value <= v;

    public static float GetRandValueInRange(Vector2 range) => Rand.Range(range.X, range.Y);

    public static float AngleForTwoPoint(Vector2 a, Vector2 b, float dopAngle) =>
        MathF.Atan2(a.Y - b.Y, a.X - b.X) * 57.29578f + dopAngle;

    /// <summary>The transform nearest to <paramref name="point"/> within <paramref name="maxDist"/>; ties go to the later one.</summary>
    public static Transform? NearestTransformToPoint(IReadOnlyList<Transform> list, Vector3 point, float maxDist, bool isIgnorZ)
    {
        Transform? best = null;
        var limit = maxDist;
        var target = isIgnorZ ? point with { Z = 0 } : point;
        foreach (var t in list)
        {
            var p = t.position;
            if (isIgnorZ) p.Z = 0;
            var d = Vector3.Distance(p, target);
            if (d <= limit)
            {
                best = t;
                limit = d;
            }
        }
        return best;
    }

    /// <summary>Position in <paramref name="list"/> of the transform first in its parent's child order.</summary>
    public static int FirstSubling(IReadOnlyList<Transform> list)
    {
        var min = int.MaxValue;
        foreach (var t in list) min = Math.Min(min, t.GetSiblingIndex());
        for (var i = 0; i < list.Count; i++)
            if (list[i].GetSiblingIndex() == min) return i;
        return -1;
    }

    public static Color Alpha(Color col, float alpha) => col with { a = alpha };
}
