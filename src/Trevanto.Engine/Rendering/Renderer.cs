/*
 * Holds the drawing state that subclasses share and copies it into draw items. A subclass
 * implements collect, starts each item with baseItem, adds its own geometry or text, and puts it
 * in the DrawList, whose sort uses the layer, order and z set here.
 */
using Trevanto.Engine.Core;
using Trevanto.Engine.Logging;
using Trevanto.Engine.Maths;

namespace Trevanto.Engine.Rendering;

/// <summary>Something drawn: colour with alpha, a sorting layer and order; depth is the world z of its object.</summary>
public abstract class Renderer : Component
{
    private string _sortingLayerName = SortingLayers.kSprites;
    /// <summary>
    /// Caches the index of the layer name; the setter changes both together, so baseItem needs no
    /// lookup.
    /// </summary>
    private int _sortingLayer = SortingLayers.IndexOf(SortingLayers.kSprites);

    public virtual Color color { get; set; } = Color.White;

    public float alpha
    {
        get => color.a;
        // Goes through the virtual color property, so an override of it also sees alpha changes.
        set => color = color.withAlpha(value);
    }

    /// <summary>One of <see cref="SortingLayers"/>; an unknown name logs a warning and keeps "Sprites".</summary>
    public string sortingLayerName
    {
        get => _sortingLayerName;
        set
        {
            var idx = SortingLayers.IndexOf(value);
            if (idx < 0)
            {
                Log.warning("Unknown sorting layer " + value);
                idx = SortingLayers.IndexOf(SortingLayers.kSprites);
                value = SortingLayers.kSprites;
            }
            _sortingLayerName = value;
            _sortingLayer = idx;
        }
    }

    public int sortingLayer => _sortingLayer;

    public int sortingOrder { get; set; }

    public BlendMode blend { get; set; } = BlendMode.Alpha;

    /// <summary>World-space axis-aligned bounds.</summary>
    public abstract Rect bounds { get; }

    public abstract void collect(DrawList list);

    protected DrawItem baseItem(DrawKind kind)
    {
        var item = new DrawItem
        {
            kind = kind,
            layer = _sortingLayer,
            order = sortingOrder,
            z = transform.position.Z,
            color = color,
            blend = blend,
        };
        // The nearest active region, on this object or an ancestor, is evaluated now; the item
        // keeps that rectangle even if the region moves later.
        if (ClipRegion.Of(gameObject) is { } region)
        {
            item.hasClip = true;
            item.clip = region.worldRect;
        }
        return item;
    }
}
