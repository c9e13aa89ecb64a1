/*
 * OnCreate takes the sprite lists and finds the layers by child order. OnFrame compares style and
 * type with their cached copies, calls StyleChange on a difference, then handles the slide switch
 * and the top's visibility, so setting the public fields is enough to change the skin. StyleChange
 * also puts the top back at its rest position, which is why SlideButton runs after it in the
 * frame.
 */
using System.Numerics;
using Huedrop.Engine;

namespace Huedrop.Game;

/// <summary>
/// A button skin of layered sprites: a base, a top on it, a sketch picture on the top and, for the slide
/// switch (type 4), a sketch base behind the top. Picks its sprites by style (1..5) and type (1..5)
/// whenever either changes, hides the top on request, and slides the switch's top to its side.
/// </summary>
public class ButtonsViews : Behaviour
{
    public int _ButtonStyle;
    /// <summary>
    /// Last style applied. While style and cache are both 0, OnFrame sees no change and applies
    /// nothing.
    /// </summary>
    public int _ButtonStyleCache;
    public int _ButtonType;
    public int _ButtonTypeCache;
    public bool _Button4Classic;
    public bool _ButtonTopOff;
    public List<Sprite> _ButtonImages = [];
    public List<Sprite> _ButtonBases = [];
    public List<Sprite> _ButtonTops = [];
    public SceneObject? _tmpButtonTop;
    public SceneObject? _tmpButtonSketch;
    public SceneObject? _tmpButtonSketchBase;
    public SceneObject? _tmpButtonBase;
    /// <summary>
    /// X and Y of the top; SlideButton reads only the X of this pair and of the fight pair.
    /// </summary>
    public float[] _ButtonUpPossitionClassic = [0.39f, 0.039f];
    public float[] _ButtonUpPossitionFight = [-0.47f, 0.039f];
    /// <summary>
    /// Offset X, offset Y, width and height, in the order StyleChange reads them.
    /// </summary>
    public float[] _BoxColliderButtonSmall = [0, 0, 1.04f, 0.93f];
    public float[] _BoxColliderButtonLarge = [0, 0, 1.97f, 0.93f];
    public float[] _ButtonUpPossition = [-0.055f, 0.039f];

    public override void OnCreate()
    {
        if (GetComponent<ButtonsAssets>() is { } assets)
        {
            // These are the asset component's own lists, not copies, so changing one here changes
            // it there too.
            _ButtonImages = assets._ButtonImages;
            _ButtonBases = assets._ButtonBases;
            _ButtonTops = assets._ButtonTops;
        }
        // Layers are known by position only: child 0 is the top, its first child the sketch, child
        // 1 the sketch base. Reordering the children would put sprites on the wrong layers.
        _tmpButtonTop = Owner.ChildCount > 0 ? Owner.Children[0] : null;
        _tmpButtonSketch = _tmpButtonTop is { ChildCount: > 0 } top ? top.Children[0] : null;
        _tmpButtonSketchBase = Owner.ChildCount > 1 ? Owner.Children[1] : null;
        _tmpButtonBase = Owner;
    }

    public override void OnFrame()
    {
        if (_ButtonStyle != _ButtonStyleCache)
        {
            _ButtonStyleCache = _ButtonStyle;
            StyleChange();
        }
        if (_ButtonType != _ButtonTypeCache)
        {
            _ButtonTypeCache = _ButtonType;
            StyleChange();
        }
        if (_ButtonType == SkinType.SlideSwitch)
        {
            _tmpButtonSketchBase?.SetActive(true);
            SlideButton();
        }
        else
        {
            _tmpButtonSketchBase?.SetActive(false);
        }
        // Only the top's renderer is switched; its object, with the collider and sketch, stays
        // active.
        if (_tmpButtonTop?.GetComponent<SpriteRenderer>() is { } topRenderer) topRenderer.Enabled = !_ButtonTopOff;
    }

    /// <summary>Applies the current style and type.</summary>
    public void StyleChange()
    {
        if (_ButtonStyle is >= SkinStyle.FirstPicture and <= SkinStyle.LastPicture)
        {
            // Styles count from one and the list from zero, so style 3 shows _ButtonImages[2]. An
            // index past the end keeps the previous sprite.
            if (_tmpButtonSketch?.GetComponent<SpriteRenderer>() is { } sketch && _ButtonStyle - 1 < _ButtonImages.Count)
                sketch.Sprite = _ButtonImages[_ButtonStyle - 1];
        }
        else if (_ButtonStyle != SkinStyle.OwnSketch)
        {
            Log.Error("No Style");
        }

        var collider = _BoxColliderButtonSmall;
        switch (_ButtonType)
        {
            case SkinType.Square: SetSprites(1, 0); break;
            case SkinType.SquareOtherTop: SetSprites(1, 1); break;
            case SkinType.Round: SetSprites(0, 0); break;
            case SkinType.SlideSwitch: SetSprites(3, 0); break;
            case SkinType.Wide: SetSprites(3, 2); collider = _BoxColliderButtonLarge; break;
            default: Log.Error("No Type"); break;
        }

        if (_tmpButtonTop is { } top)
        {
            if (top.GetComponent<BoxCollider>() is { } box)
            {
                box.Offset = new Vector2(collider[0], collider[1]);
                box.Size = new Vector2(collider[2], collider[3]);
            }
            // Applies to every type. A slide switch then eases away from this X of -0.055 toward
            // 0.39 or -0.47.
            top.LocalPosition = new Vector3(_ButtonUpPossition[0], _ButtonUpPossition[1], 0);
        }
    }

    void SetSprites(int baseIndex, int topIndex)
    {
        if (_tmpButtonBase?.GetComponent<SpriteRenderer>() is { } b && baseIndex < _ButtonBases.Count) b.Sprite = _ButtonBases[baseIndex];
        if (_tmpButtonTop?.GetComponent<SpriteRenderer>() is { } t && topIndex < _ButtonTops.Count) t.Sprite = _ButtonTops[topIndex];
    }

    /// <summary>One step of the slide switch: the top eases toward the classic or the arena side.</summary>
    public void SlideButton()
    {
        if (_tmpButtonTop is not { } top) return;
        var targetX = _Button4Classic ? _ButtonUpPossitionClassic[0] : _ButtonUpPossitionFight[0];
        var from = new Vector2(top.LocalPosition.X, top.LocalPosition.Y);
        var to = new Vector2(targetX, from.Y);
        // The cap makes a long frame land on the target instead of passing it. At 1/60 s k is
        // about 0.083, so a top at -0.055 heading for 0.39 moves to about -0.018.
        var k = Math.Min(5 * Time.DeltaTime, 1);
        top.LocalPosition = new Vector3(Vector2.Lerp(from, to, k), 0);
    }
}
