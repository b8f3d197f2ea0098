/*
 * Parses the property text of a clip curve into a kind, an axis index and a material property
 * name, matching case-sensitively and reporting unknown text by returning false rather than
 * throwing.
 */
namespace TapeToss.Engine.Animation;

/// <summary>What a <see cref="ClipCurve"/> drives.</summary>
internal enum ClipPropertyKind : byte
{
    Position,
    Rotation,
    Scale,
    Active,
    Color,
    MaterialFloat,
}

/// <summary>A parsed property name of a clip curve: kind, axis (0..3) and, for material floats, the property name.</summary>
internal readonly record struct ClipProperty(ClipPropertyKind Kind, int Axis, string Name)
{
    /// <summary>
    /// Nothing ties this text to TryParse, so a form added there must be added here by hand.
    /// </summary>
    public const string Known = "position.x|y|z, rotation.x|y|z, scale.x|y|z, active, color.r|g|b|a, material.NAME";

    public static bool TryParse(string? text, out ClipProperty property)
    {
        // On failure the caller is left with this default, which reads as Position on axis 0 with
        // a null Name, so the return value must be checked first.
        property = default;
        if (string.IsNullOrEmpty(text))
        {
            return false;
        }

        if (text == "active")
        {
            property = new ClipProperty(ClipPropertyKind.Active, 0, "");
            return true;
        }

        // A bare "material." fails the length test; otherwise the whole remainder is the name,
        // further dots included.
        if (text.StartsWith("material.", StringComparison.Ordinal) && text.Length > "material.".Length)
        {
            property = new ClipProperty(ClipPropertyKind.MaterialFloat, 0, text["material.".Length..]);
            return true;
        }

        var dot = text.IndexOf('.', StringComparison.Ordinal);
        // The first dot must be second to last, leaving one axis letter: "position.x" has its dot
        // at 8 and length 10, while "position.xy" has length 11 and fails.
        if (dot < 0 || dot != text.Length - 2)
        {
            return false;
        }

        var axisChar = text[^1];
        var head = text[..dot];
        switch (head)
        {
            case "position" or "rotation" or "scale":
                var axis = axisChar switch { 'x' => 0, 'y' => 1, 'z' => 2, _ => -1 };
                if (axis < 0)
                {
                    return false;
                }

                var kind = head == "position" ? ClipPropertyKind.Position : head == "rotation" ? ClipPropertyKind.Rotation : ClipPropertyKind.Scale;
                property = new ClipProperty(kind, axis, "");
                return true;
            case "color":
                var c = axisChar switch { 'r' => 0, 'g' => 1, 'b' => 2, 'a' => 3, _ => -1 };
                if (c < 0)
                {
                    return false;
                }

                property = new ClipProperty(ClipPropertyKind.Color, c, "");
                return true;
            default:
                return false;
        }
    }
}
