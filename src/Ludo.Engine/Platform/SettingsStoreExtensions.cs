/*
 * Converts numbers to and from the store's strings in the invariant culture, so a value written
 * under one locale reads back under another, and a missing key yields the caller's fallback.
 */
using System.Globalization;

namespace Ludo.Engine.Platform;

/// <summary>Typed access over the string store, written in the invariant culture.</summary>
public static class SettingsStoreExtensions
{
    public static string GetString(this ISettingsStore s, string key, string fallback) => s.GetString(key) ?? fallback;

    /// <summary>
    /// A missing key gives null, which fails to parse like malformed or out-of-range text, so
    /// "12.5" returns the fallback.
    /// </summary>
    public static int GetInt(this ISettingsStore s, string key, int fallback = 0) =>
        int.TryParse(s.GetString(key), NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : fallback;

    public static void SetInt(this ISettingsStore s, string key, int value) =>
        s.SetString(key, value.ToString(CultureInfo.InvariantCulture));

    public static float GetFloat(this ISettingsStore s, string key, float fallback = 0f) =>
        float.TryParse(s.GetString(key), NumberStyles.Float, CultureInfo.InvariantCulture, out var v) ? v : fallback;

    public static void SetFloat(this ISettingsStore s, string key, float value) =>
        s.SetString(key, value.ToString("R", CultureInfo.InvariantCulture));
}
