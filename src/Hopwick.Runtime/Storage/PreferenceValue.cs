namespace Hopwick.Runtime;

internal enum PreferenceKind : byte { Int, Float, Bool, String }

/// <summary>One stored value with its type; a read of another type sees the caller's default.</summary>
internal readonly struct PreferenceValue
{
    public readonly PreferenceKind Kind;
    public readonly int Int;
    public readonly float Float;
    public readonly bool Bool;
    public readonly string? Text;

    private PreferenceValue(PreferenceKind kind, int i, float f, bool b, string? text)
    {
        Kind = kind; Int = i; Float = f; Bool = b; Text = text;
    }

    public static PreferenceValue Of(int value) => new(PreferenceKind.Int, value, 0, false, null);
    public static PreferenceValue Of(float value) => new(PreferenceKind.Float, 0, value, false, null);
    public static PreferenceValue Of(bool value) => new(PreferenceKind.Bool, 0, 0, value, null);
    public static PreferenceValue Of(string value) => new(PreferenceKind.String, 0, 0, false, value);

    public bool SameAs(in PreferenceValue other) => Kind == other.Kind && Kind switch
    {
        PreferenceKind.Int => Int == other.Int,
        // Bitwise, so NaN equals NaN and 0 differs from -0: an unchanged write never dirties the store.
        PreferenceKind.Float => BitConverter.SingleToInt32Bits(Float) == BitConverter.SingleToInt32Bits(other.Float),
        PreferenceKind.Bool => Bool == other.Bool,
        _ => string.Equals(Text, other.Text, StringComparison.Ordinal),
    };
}
