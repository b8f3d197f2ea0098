using System.Numerics;
using TapeToss.Engine.Core;
using TapeToss.Engine.UI;

namespace TapeToss.Game.UI;

/// <summary>Spins the image on this object about its own forward axis by a fixed angle every frame.</summary>
/// <remarks>The speed is per frame, not per second: the spin follows the frame rate, as the screens were tuned with.</remarks>
public sealed class RotateSprite : Behaviour
{
    /// <summary>The image on this object, found when the component is created.</summary>
    [NotInContent]
    public Image? img;

    /// <summary>Degrees per frame (negative: clockwise as seen on screen).</summary>
    public float rotationSpeed = -0.5f;

    /// <summary>Turns the image's rectangle once by <paramref name="rotationSpeed"/> degrees about its own z axis.</summary>
    public void RotateImg(float rotationSpeed)
    {
        if (img is not { Exists: true })
        {
            return;
        }

        var t = img.Transform;
        t.LocalRotation *= Quaternion.CreateFromAxisAngle(Vector3.UnitZ, rotationSpeed * MathUtil.Deg2Rad);
    }

    protected override void OnCreate() => img = GetComponent<Image>();

    protected override void OnUpdate() => RotateImg(rotationSpeed);
}
