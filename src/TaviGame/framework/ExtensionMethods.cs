using Vexlore.Engine;

namespace TaviGame;

/// <summary>Array, text, vector and hierarchy helpers shared by the game. Partial: other areas add helpers for their own types.</summary>
public static partial class ExtensionMethods
{
    /// <summary>A new array: the old items, then <paramref name="item"/>.</summary>
    public static T[] Add<T>(this T[] array, T item)
    {
        var r = new T[array.Length + 1];
        Array.Copy(array, r, array.Length);
        r[array.Length] = item;
        return r;
    }

    /// <summary>A new array without the first item equal to <paramref name="item"/>; the same array when none is.</summary>
    public static T[] Remove<T>(this T[] array, T item)
    {
        int idx = Array.IndexOf(array, item);
        if (idx < 0) return array;
        var r = new T[array.Length - 1];
        Array.Copy(array, 0, r, 0, idx);
        Array.Copy(array, idx + 1, r, idx, array.Length - idx - 1);
        return r;
    }

    public static List<T> ToList<T>(this T[] array) => new(array);

    /// <summary>Sorts in place, greatest text first (ordinal).</summary>
    public static void SortArray(this string[] array)
    {
        for (int i = 0; i < array.Length; i++)
        {
            int best = i;
            for (int j = i + 1; j < array.Length; j++)
                if (string.CompareOrdinal(array[j], array[best]) > 0) best = j;
            if (best != i) (array[i], array[best]) = (array[best], array[i]);
        }
    }

    /// <summary><paramref name="ordStr"/> without as many trailing characters as <paramref name="butt"/> has (they are not compared).</summary>
    public static string RemoveAStringAtButt(this string ordStr, string butt)
    {
        if (string.IsNullOrEmpty(butt)) return ordStr;
        if (ordStr.Length < butt.Length) return "";
        return ordStr.Substring(0, ordStr.Length - butt.Length);
    }

    /// <summary>Colour from 0..255 red, green, blue and a 0..1 alpha.</summary>
    public static Color newColor(float r, float g, float b, float a) => new(r / 255f, g / 255f, b / 255f, a);

    public static Color newColor(Vector4 v) => newColor(v.x, v.y, v.z, v.w);

    private const float Pi = 3.1415927f;

    /// <summary>Angle of a direction in degrees, in (-180, 180]; (0, 0) gives float.MaxValue.</summary>
    public static float ChangeToDegree(this Vector2 direction)
    {
        float x = direction.x, y = direction.y;
        if (y > 0)
        {
            if (x > 0) return MathF.Atan(y / x) * 180f / Pi;
            return MathF.Atan(-x / y) * 180f / Pi + 90f;
        }
        if (y == 0)
        {
            if (x > 0) return 0f;
            if (x < 0) return -180f;
            return float.MaxValue;
        }
        if (x > 0) return -MathF.Atan(-y / x) * 180f / Pi;
        if (x == 0) return -90f;
        return MathF.Atan(y / x) * 180f / Pi - 180f;
    }

    public static Vector3 OverturnAxis(this Vector3 v, Axis axis)
    {
        switch (axis)
        {
            case Axis.X: v.x = -v.x; return v;
            case Axis.Y: v.y = -v.y; return v;
            case Axis.Z: v.z = -v.z; return v;
            default: Debugx.LogError("Axis输入非法"); return v;
        }
    }

    public static Vector2 OverturnAxis(this Vector2 v, Axis axis)
    {
        switch (axis)
        {
            case Axis.X: v.x = -v.x; return v;
            case Axis.Y: v.y = -v.y; return v;
            default: Debugx.LogError("Axis输入非法"); return v;
        }
    }

    public static Vector3 Abs(this Vector3 v, Axis axis)
    {
        switch (axis)
        {
            case Axis.X: v.x = MathF.Abs(v.x); return v;
            case Axis.Y: v.y = MathF.Abs(v.y); return v;
            case Axis.Z: v.z = MathF.Abs(v.z); return v;
            default: Debugx.LogError("Axis输入非法"); return v;
        }
    }

    /// <summary>The child at <paramref name="name"/> (name or relative path); else the first depth-first match below.</summary>
    public static Transform? FindDeepChild(this Transform parent, string name)
    {
        var direct = parent.Find(name);
        if (direct != null) return direct;
        for (int i = 0; i < parent.childCount; i++)
        {
            var r = parent.GetChild(i).FindDeepChild(name);
            if (r != null) return r;
        }
        return null;
    }

    public static T? findComponentInChildren<T>(this Transform parent, string path) where T : class
    {
        var t = parent.Find(path);
        return t == null ? null : t.GetComponent<T>();
    }

    public static T? findComponentInChildren<T>(this GameObject parent, string path) where T : class =>
        parent.transform.findComponentInChildren<T>(path);

    public static bool HasComponent<T>(this GameObject go) where T : class => go.GetComponent<T>() != null;

    public static bool HasComponent<T>(this Transform t) where T : class => t.gameObject.GetComponent<T>() != null;

    public static bool HasComponent<T>(this Component c) where T : class => c.gameObject.GetComponent<T>() != null;

    /// <summary>Makes the buttons at the given paths below <paramref name="root"/> take taps or refuse them; paths without a button are skipped.</summary>
    public static void BanButton(this Transform root, IEnumerable<string> paths, bool interactable)
    {
        foreach (var path in paths)
        {
            var button = root.Find(path)?.GetComponent<Button>();
            if (button != null) button.interactable = interactable;
        }
    }

    public static void BanButton(this GameObject root, IEnumerable<string> paths, bool interactable) => root.transform.BanButton(paths, interactable);

    /// <summary>Switches the touch handler of kind <typeparamref name="T"/> (the lab's drag slots) at each path on or off; paths without one are skipped.</summary>
    public static void BanRayCast<T>(this Transform root, IEnumerable<string> paths, bool enabled) where T : Behaviour
    {
        foreach (var path in paths)
        {
            var slot = root.Find(path)?.GetComponent<T>();
            if (slot != null) slot.enabled = enabled;
        }
    }

    public static void BanRayCast<T>(this GameObject root, IEnumerable<string> paths, bool enabled) where T : Behaviour => root.transform.BanRayCast<T>(paths, enabled);
}

public static class DictionaryExtension
{
    public static Dictionary<TKey, TValue> AddOrReplace<TKey, TValue>(this Dictionary<TKey, TValue> dict, TKey key, TValue value) where TKey : notnull
    {
        dict[key] = value;
        return dict;
    }
}
