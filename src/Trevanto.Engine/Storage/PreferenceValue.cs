/*
 * Holds one preference as a kind letter plus its payload; int and long share the integer slot, so
 * only kind tells them apart.
 */
namespace Trevanto.Engine.Storage;

internal readonly record struct PreferenceValue(char kind, string? text, long integer, float real)
{
    public static PreferenceValue Of(string s) => new('s', s, 0, 0f);
    public static PreferenceValue Of(int i) => new('i', null, i, 0f);
    public static PreferenceValue Of(long l) => new('l', null, l, 0f);
    public static PreferenceValue Of(float f) => new('f', null, 0, f);
}
