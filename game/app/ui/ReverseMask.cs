using Zorvan.Engine;
using Zorvan.Engine.UI;

namespace Zorvan.Game;

/// <summary>An image that draws only outside the mask it sits in: a cut-out in a frame or a card.</summary>
public sealed class ReverseMask : Image
{
    /// <summary>A new copy of the image's material on each request, testing "not equal" against the masks above.</summary>
    public override Material MaterialForRendering
    {
        get
        {
            var m = new Material(base.MaterialForRendering);
            m.SetInt(Material.StencilCompProperty, (int)StencilCompare.NotEqual);
            return m;
        }
    }
}
