using TapeToss.Engine.Core;
using TapeToss.Engine.Rendering;
using TapeToss.Engine.UI;

namespace TapeToss.Engine.Animation;

public sealed partial class Animator
{
    /// <summary>What a clip's colour curves on <paramref name="target"/> drive: a component that says so itself, else the
    /// renderer's own material colour, else an image's or a text's colour.</summary>
    private static IColorAnimatable? ResolveColor(SceneObject target)
    {
        if (target.GetComponent<IColorAnimatable>() is { } own)
        {
            return own;
        }

        if (target.GetComponent<MeshRenderer>() is { } renderer)
        {
            return new MaterialTarget(renderer);
        }

        if (target.GetComponent<Image>() is { } image)
        {
            return new ImageColor(image);
        }

        return target.GetComponent<Text>() is { } text ? new TextColor(text) : null;
    }

    /// <summary>What a clip's named float curves on <paramref name="target"/> drive: a component that says so itself, else
    /// the renderer's own material.</summary>
    private static IFloatAnimatable? ResolveFloats(SceneObject target)
    {
        if (target.GetComponent<IFloatAnimatable>() is { } own)
        {
            return own;
        }

        return target.GetComponent<MeshRenderer>() is { } renderer ? new MaterialTarget(renderer) : null;
    }

    /// <summary>The renderer's own copy of its material, so that animating one object leaves others with the same look alone.</summary>
    private sealed class MaterialTarget(MeshRenderer renderer) : IColorAnimatable, IFloatAnimatable
    {
        public Color AnimatedColor
        {
            get => renderer.Material?.color ?? Color.White;
            set
            {
                if (renderer.Material is { } m)
                {
                    m.color = value;
                }
            }
        }

        public bool SetAnimatedFloat(string name, float value)
        {
            if (renderer.Material is not { } m)
            {
                return false;
            }

            m.SetFloat(name, value);
            return true;
        }
    }

    private sealed class ImageColor(Image image) : IColorAnimatable
    {
        public Color AnimatedColor
        {
            get => image.color;
            set => image.color = value;
        }
    }

    private sealed class TextColor(Text text) : IColorAnimatable
    {
        public Color AnimatedColor
        {
            get => text.color;
            set => text.color = value;
        }
    }
}
