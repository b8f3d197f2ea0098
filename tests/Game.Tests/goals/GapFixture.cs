using System.Numerics;
using TapeToss.Engine.Core;
using TapeToss.Engine.Physics;
using TapeToss.Game.Tape;
using TapeToss.Game.Tests.Tape;

namespace TapeToss.Game.Tests.Goals;

/// <summary>
/// A river between two banks on a floor, on the real solver: banks 0.6 wide, 0.6 high and 1.2 deep with their inner
/// edges at x = ±0.35 (a 0.7 gap, wide enough that a strip falling down it clears both banks by more than the stick distance), the floor's top at y = 0, a wall beyond the right bank. Strips are the game's own
/// (three particles across, rows of 0.1), dropped at rest from where a test says.
/// </summary>
internal sealed class GapFixture : IDisposable
{
    public const float BankTop = 0.6f;

    public GapFixture()
    {
        Scene = new TapeScene(sound: false, camera: false);
        Floor = Scene.Collider<BoxCollider>("Floor", new Vector3(0f, -0.5f, 0f), Quaternion.Identity, new Vector3(6f, 1f, 6f));
        Left = Scene.Collider<BoxCollider>("Left Bank", new Vector3(-0.65f, 0.3f, 0f), Quaternion.Identity, new Vector3(0.6f, 0.6f, 1.2f));
        Right = Scene.Collider<BoxCollider>("Right Bank", new Vector3(0.65f, 0.3f, 0f), Quaternion.Identity, new Vector3(0.6f, 0.6f, 1.2f));
        Wall = Scene.Collider<BoxCollider>("Wall", new Vector3(1.05f, 0.9f, 0f), Quaternion.Identity, new Vector3(0.2f, 1.8f, 1.2f));
        Scene.World.Step();
    }

    public TapeScene Scene { get; }

    public GameWorld World => Scene.World;

    public BoxCollider Floor { get; }

    public BoxCollider Left { get; }

    public BoxCollider Right { get; }

    public BoxCollider Wall { get; }

    /// <summary>Lying flat, running along +x (across the river).</summary>
    public static Quaternion Across => MathUtil.Euler(90f, 90f, 0f);

    /// <summary>Lying flat, running along +z (along the river).</summary>
    public static Quaternion Along => MathUtil.Euler(90f, 0f, 0f);

    /// <summary>Hanging straight down, as a strip thrown upright falls.</summary>
    public static Quaternion Upright => Quaternion.Identity;

    /// <summary>A strip laid across the gap from bank to bank, 1.6 long: 0.45 of it over each bank.</summary>
    public TapeGameplay DropAcross(float height = 0.9f) => Scene.DropStrip(new Vector3(-0.8f, height, -0.05f), Across, rows: 16);

    public void Dispose() => Scene.Dispose();
}
