using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Engine.Core;
using Engine.UI;
using SkiaSharp;

namespace Engine.Rendering;

/// <summary>
/// Finds where the next frame's picture differs from the last one drawn. While neither
/// <see cref="VisualVersion"/> nor <see cref="HierarchyVersion"/> has moved (and the target kept its
/// size), nothing differs and nothing is walked. Otherwise the scenes are walked in drawing order, as
/// the renderer would draw them, noting for each graphic where it lands on the target (its pixel bounds,
/// transform, opacity and look); a graphic that appeared, went away, changed, or changed places in the
/// drawing order with another one damages where it was and where it is. The damaged rectangles are
/// merged into a few, and a frame that changes most of the target draws all of it.
/// A tree that has not changed since the last walk (<see cref="GameObject.TreeChangedIn"/>), and is walked
/// with the same map, opacity and clip as then, is not walked again: what the last walk noted of it is
/// kept, in its new place in the drawing order. So a frame costs the trees that changed, not all of them.
/// </summary>
internal sealed class DamageTracker
{
    /// <summary>Pixels added around every bound: antialiasing, rounding of copied pictures.</summary>
    private const int Margin = 2;

    /// <summary>When the damage covers more than this share of the target, the whole target is drawn.</summary>
    private const float WholeShare = 0.6f;

    /// <summary>
    /// Damaged rectangles kept apart before they are all merged into one around them: a climbing backdrop
    /// moves hundreds of small dots, and drawing just where they were and are is far cheaper than the whole.
    /// </summary>
    private const int MaxRects = 1024;

    /// <summary>Pixels a merge may add that neither rectangle covers.</summary>
    private const long MergeSlack = 64 * 64;

    /// <summary>How many of the latest rectangles a new one may merge with (a graphic's old and new places come together).</summary>
    private const int MergeWindow = 16;

    /// <summary>Most backdrops kept at once (each is one bit of a mask).</summary>
    private const int MaxBackdrops = 32;

    /// <summary>Walks a backdrop's floor may stand still before the backdrop is let go (what moved over it has stopped).</summary>
    private const int BackdropIdleWalks = 120;

    /// <summary>Pixels added around a backdrop, so that a tree moving a little stays inside it.</summary>
    private const int BackdropPad = 8;

    /// <summary>
    /// Graphics that must lie beneath a floor for a backdrop to be worth its picture: over the background
    /// alone (a dot climbing over it), copying the backdrop is no quicker than copying the background.
    /// </summary>
    private const int MinBeneath = 2;

    /// <summary>Times a backdrop grows to hold its floor before the floor counts as travelling.</summary>
    private const int MaxGrowths = 4;

    /// <summary>Walks a travelling floor gets no backdrop.</summary>
    private const int TravellerWalks = 600;

    /// <summary>The most damaged rectangles a walk looks through for new backdrops.</summary>
    private const int MaxBackdropRects = 64;

    private readonly DrawContext _context;
    private readonly Dictionary<Graphic, Drawn> _drawn = new();
    private readonly List<Graphic> _gone = new();
    private readonly Dictionary<GameObject, Reach> _reaches = new();
    private readonly List<GameObject> _goneTrees = new();
    private readonly List<SKRectI> _rects = new();
    private readonly List<(SKRectI Rect, int Order, Graphic? Now)> _changed = new();

    /// <summary>The pieces of the graphics that give them (<see cref="Graphic.DamageParts"/>): this walk's, and the last one's.</summary>
    private List<SKRectI> _parts = new();
    private List<SKRectI> _lastParts = new();

    /// <summary>The most pieces a graphic gives.</summary>
    private const int MaxParts = 32;
    private readonly List<(SKRectI Rect, int Order)> _covers = new();

    /// <summary>Kept pictures of what lies still beneath small moving trees (see <see cref="Backdrop"/>).</summary>
    private readonly List<Backdrop> _backdrops = new();

    /// <summary>This frame's backdrops that are copied onto the target (at most <see cref="MaxBackdrops"/>).</summary>
    private readonly List<Backdrop> _inUse = new();

    /// <summary>Where this walk's changes lie and where they stand in the drawing order (kept only while backdrops may be made).</summary>
    private readonly List<Change> _sources = new();

    /// <summary>This walk's graphics by their place in the drawing order.</summary>
    private readonly List<Graphic> _byOrder = new();

    /// <summary>The damage without the backdrops that hide it from the graphics beneath their floors, by which backdrops.</summary>
    private readonly Dictionary<ulong, SKRegion> _beneath = new();
    private readonly List<SKRegion> _spareRegions = new();
    private readonly List<SKRectI> _wanted = new();

    /// <summary>Floors whose backdrops kept growing, and the walk until which none is made for them again.</summary>
    private readonly Dictionary<Graphic, int> _travelling = new();
    private readonly List<(SKRectI Rect, Graphic? Floor, int Order)> _floors = new();

    /// <summary>Changes that might become backdrops (the floor and the damage around it): this walk's, and the last one's.</summary>
    private List<(Graphic Floor, SKRectI Rect)> _candidates = new();
    private List<(Graphic Floor, SKRectI Rect)> _lastCandidates = new();

    /// <summary>Whether this walk keeps backdrops (the renderer can take pictures from its target).</summary>
    private bool _backdropsOn;

    /// <summary>The graphics noted and the objects walked, in walk order: this walk's, and the last one's (a tree's are one run of it).</summary>
    private List<object> _flat = new();
    private List<object> _lastFlat = new();

    /// <summary>Whether this walk may keep what the last one noted of trees that did not change.</summary>
    private bool _keep;

    /// <summary>The walk met a graphic or a tree twice (two views of one layer): the next one walks everything.</summary>
    private bool _metTwice;
    private bool _lastMetTwice;

    /// <summary>The walk is inside a world view's object (whose picture follows another tree).</summary>
    private bool _sawView;
    private long _epoch;
    private long _lastEpoch;
    private int _seenUnplaced;
    private int _walk;
    private int _order;
    private int _maxSeenOrder;
    private int _seenVisual;
    private int _seenHierarchy;
    private int _width;
    private int _height;
    private bool _valid;
    private SKRectI _clip;
    private SKRectI _focus;
    private CanvasSize _canvas;
    private int _colors;
    private float _textScale = 1f;

    public DamageTracker(DrawContext context) => _context = context;

    /// <summary>The damaged rectangles of the last <see cref="Collect"/> as one clip.</summary>
    public SKRegion Region { get; } = new();

    /// <summary>The damage less the backdrops in use: where the target is cleared before anything is drawn.</summary>
    public SKRegion ClearRegion { get; } = new();

    /// <summary>The backdrops this frame copies onto the target, beneath everything, before it draws.</summary>
    public IReadOnlyList<Backdrop> InUse => _inUse;

    /// <summary>The backdrops kept, those this frame makes (no picture yet) included.</summary>
    public IReadOnlyList<Backdrop> Backdrops => _backdrops;

    /// <summary>The last <see cref="Collect"/> damaged the whole target.</summary>
    public bool IsWholeTarget { get; private set; }

    public void Invalidate() => _valid = false;

    /// <summary>Objects walked, and objects kept from the last walk, over all walks: a profiler's view of the walk.</summary>
    internal (long Walked, long Kept) Counts => (_walkedObjects, _keptObjects);

    private long _walkedObjects;
    private long _keptObjects;

    /// <summary>
    /// Walks the scenes and returns the damaged rectangles of the target (none: the picture stands). With
    /// <paramref name="backdrops"/>, still parts beneath small trees that keep changing are kept as backdrops.
    /// </summary>
    public IReadOnlyList<SKRectI> Collect(Runtime runtime, int width, int height, bool backdrops = false)
    {
        _rects.Clear();
        _inUse.Clear();
        IsWholeTarget = false;
        int visual = runtime.VisualVersion.Value;
        int hierarchy = runtime.HierarchyVersion.Value;
        // Another canvas or text scale moves and resizes everything (the screens lay themselves out again): all of it is drawn.
        bool sameTarget = _valid && width == _width && height == _height && runtime.Canvas == _canvas
            && runtime.Comfort.ColorsVersion == _colors && runtime.AppliedTextScale == _textScale;
        SKRectI focus = FocusRingBounds(runtime, width, height);
        if (sameTarget && visual == _seenVisual && hierarchy == _seenHierarchy && focus == _focus)
        {
            return _rects;
        }

        // Trees kept from the last walk: only on the same target, after no change that could show anywhere.
        int unplaced = runtime.VisualVersion.Unplaced;
        _keep = sameTarget && unplaced == _seenUnplaced && !_lastMetTwice;
        _seenUnplaced = unplaced;

        _seenVisual = visual;
        _seenHierarchy = hierarchy;
        _canvas = runtime.Canvas;
        _colors = runtime.Comfort.ColorsVersion;
        _textScale = runtime.AppliedTextScale;
        _width = width;
        _height = height;
        _backdropsOn = backdrops && _keep;
        if (!_backdropsOn)
        {
            // Another target, or a change that could show anywhere: what was kept beneath may be stale.
            ForgetBackdrops();
        }

        Walk(runtime, width, height);
        if (focus != _focus)
        {
            // The keyboard's focus ring, drawn above everything, moved, came or went.
            AddDamage(_focus);
            AddDamage(focus);
            _focus = focus;
        }
        if (!sameTarget)
        {
            _valid = true;
            return Whole();
        }

        if (_backdropsOn)
        {
            KeepBackdrops();
            FindBackdrops();
        }

        long area = 0;
        foreach (SKRectI r in _rects)
        {
            area += (long)r.Width * r.Height;
        }

        if (_rects.Count > 0 && area >= (long)(WholeShare * width * height))
        {
            return Whole();
        }

        Region.SetEmpty();
        foreach (SKRectI r in _rects)
        {
            Region.Op(r, SKRegionOperation.Union);
        }

        UseBackdrops();
        return _rects;
    }

    /// <summary>Lets every backdrop go.</summary>
    private void ForgetBackdrops()
    {
        foreach (Backdrop b in _backdrops)
        {
            b.Dispose();
        }

        _backdrops.Clear();
        _candidates.Clear();
        _lastCandidates.Clear();
        _travelling.Clear();
    }

    /// <summary>
    /// Keeps the backdrops whose floor is still drawn and beneath whose floor nothing changed inside them
    /// this walk; lets go of the others, of those long unused, and of those whose picture was never taken.
    /// </summary>
    private void KeepBackdrops()
    {
        for (int i = _backdrops.Count - 1; i >= 0; i--)
        {
            Backdrop b = _backdrops[i];
            bool keep = b.Picture is not null && b.FloorLastOrder >= 0 && _walk - b.MovedIn <= BackdropIdleWalks
                && _drawn.TryGetValue(b.Floor, out Drawn d) && d.Walk == _walk;
            if (keep)
            {
                b.FloorOrder = _drawn[b.Floor].Order;
                foreach (Change c in _sources)
                {
                    if (c.Order < (c.Last ? b.FloorLastOrder : b.FloorOrder) && Overlap(c.Rect, b.Rect))
                    {
                        keep = false;
                        break;
                    }
                }
            }

            if (!keep)
            {
                b.Dispose();
                _backdrops.RemoveAt(i);
            }
        }
    }

    /// <summary>
    /// Makes a backdrop where the same graphic was the lowest change of a damaged rectangle two walks running
    /// (a tree that keeps moving over still ones), and grows one its floor has moved out of. Its whole
    /// rectangle is drawn this frame, and the renderer takes the picture just before the floor is drawn.
    /// Backdrops never overlap (one beneath another would hold the other's floor): a new one takes the
    /// place of those whose floors did not move this walk.
    /// </summary>
    private void FindBackdrops()
    {
        (_candidates, _lastCandidates) = (_lastCandidates, _candidates);
        _candidates.Clear();
        if (_rects.Count > MaxBackdropRects || _sources.Count == 0)
        {
            return;
        }

        // The lowest change of each rectangle (none for one a graphic left or changed places in); the
        // backdrops those floors keep moving.
        _floors.Clear();
        foreach (SKRectI r in _rects)
        {
            int floor = int.MaxValue;
            foreach (Change c in _sources)
            {
                if (Overlap(c.Rect, r))
                {
                    floor = c.Last || c.Order < 0 ? -1 : Math.Min(floor, c.Order);
                    if (floor < 0)
                    {
                        break;
                    }
                }
            }

            Graphic? g = floor < 0 || floor == int.MaxValue ? null : _byOrder[floor];
            _floors.Add((r, g, floor));
            foreach (Backdrop b in _backdrops)
            {
                if (b.Floor == g)
                {
                    b.MovedIn = _walk;
                }
            }
        }

        long budget = (long)_width * _height / 4;
        foreach (Backdrop b in _backdrops)
        {
            budget -= Area(b.Rect);
        }

        _wanted.Clear();
        var target = new SKRectI(0, 0, _width, _height);
        foreach ((SKRectI r, Graphic? g, int floor) in _floors)
        {
            if (g is null)
            {
                continue;
            }

            Backdrop? same = null;
            foreach (Backdrop b in _backdrops)
            {
                if (b.Floor == g && Overlap(b.Rect, r))
                {
                    same = b;
                    break;
                }
            }

            if (same is not null && same.Rect.Contains(r))
            {
                continue;
            }

            SKRectI want;
            if (same is not null && same.Grown >= MaxGrowths)
            {
                // Its floor travels rather than moving in place (a dot climbing the screen): a backdrop cannot hold it.
                _travelling[g] = _walk + TravellerWalks;
                _backdrops.Remove(same);
                same.Dispose();
                continue;
            }
            else if (same is not null)
            {
                want = Union(same.Rect, r);
                same.Grown++;
            }
            else if (_travelling.TryGetValue(g, out int until) && until > _walk)
            {
                continue;
            }
            else if (Candidate(g, r) is { } before && Beneath(floor, r) >= MinBeneath)
            {
                want = Union(before, r);
            }
            else
            {
                _candidates.Add((g, r));
                continue;
            }

            want.Inflate(BackdropPad, BackdropPad);
            want = Intersect(want, target);
            if (want.IsEmpty || !MakeRoom(want, same, ref budget))
            {
                continue;
            }

            long area = Area(want) - (same is null ? 0 : Area(same.Rect));
            if (area > budget || (same is null && _backdrops.Count >= MaxBackdrops))
            {
                continue;
            }

            budget -= area;
            if (same is null)
            {
                same = new Backdrop(g, want) { FloorOrder = floor, MovedIn = _walk };
                _backdrops.Add(same);
            }
            else
            {
                same.Forget();
                same.Rect = want;
            }

            _wanted.Add(want);
        }

        foreach (SKRectI want in _wanted)
        {
            AddDamage(want);
        }
    }

    /// <summary>
    /// Lets go of the backdrops <paramref name="want"/> overlaps, unless one of their floors moved this walk
    /// (then it keeps them, and gives false).
    /// </summary>
    private bool MakeRoom(SKRectI want, Backdrop? except, ref long budget)
    {
        foreach (Backdrop b in _backdrops)
        {
            if (b != except && Overlap(b.Rect, want) && b.MovedIn == _walk)
            {
                return false;
            }
        }

        for (int i = _backdrops.Count - 1; i >= 0; i--)
        {
            Backdrop b = _backdrops[i];
            if (b != except && Overlap(b.Rect, want))
            {
                budget += Area(b.Rect);
                b.Dispose();
                _backdrops.RemoveAt(i);
            }
        }

        return true;
    }

    /// <summary>How many of this walk's graphics beneath <paramref name="floor"/> lie in <paramref name="r"/> (up to <see cref="MinBeneath"/>).</summary>
    private int Beneath(int floor, SKRectI r)
    {
        int n = 0;
        for (int i = 0; i < floor && n < MinBeneath; i++)
        {
            if (_drawn.TryGetValue(_byOrder[i], out Drawn d) && Overlap(d.Bounds, r))
            {
                n++;
            }
        }

        return n;
    }

    /// <summary>Where the last walk noted <paramref name="g"/> as the lowest change near <paramref name="r"/>.</summary>
    private SKRectI? Candidate(Graphic g, SKRectI r)
    {
        foreach ((Graphic floor, SKRectI rect) in _lastCandidates)
        {
            if (floor == g && Overlap(rect, r))
            {
                return rect;
            }
        }

        return null;
    }

    /// <summary>Picks the backdrops this frame copies (those with a picture that the damage reaches) and where the target is cleared.</summary>
    private void UseBackdrops()
    {
        foreach (SKRegion r in _beneath.Values)
        {
            _spareRegions.Add(r);
        }

        _beneath.Clear();
        if (!_backdropsOn)
        {
            return;
        }

        foreach (Backdrop b in _backdrops)
        {
            if (b.Picture is not null && _inUse.Count < MaxBackdrops && Region.Intersects(b.Rect))
            {
                _inUse.Add(b);
            }
        }

        if (_inUse.Count > 0)
        {
            ClearRegion.SetRegion(Region);
            foreach (Backdrop b in _inUse)
            {
                ClearRegion.Op(b.Rect, SKRegionOperation.Difference);
            }
        }
    }

    /// <summary>Whether every damaged rectangle's part in <paramref name="bounds"/> lies inside one backdrop of <paramref name="mask"/> (a quick, partial test).</summary>
    private bool HiddenByBackdrops(SKRectI bounds, ulong mask)
    {
        foreach (SKRectI r in _rects)
        {
            SKRectI part = Intersect(r, bounds);
            if (part.IsEmpty)
            {
                continue;
            }

            bool inside = false;
            for (int i = 0; i < _inUse.Count && !inside; i++)
            {
                inside = (mask & (1UL << i)) != 0 && _inUse[i].Rect.Contains(part);
            }

            if (!inside)
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>The damage less the backdrops of <paramref name="mask"/> (bits of <see cref="InUse"/>).</summary>
    private SKRegion Beneath(ulong mask)
    {
        if (_beneath.TryGetValue(mask, out SKRegion? region))
        {
            return region;
        }

        if (_spareRegions.Count > 0)
        {
            region = _spareRegions[^1];
            _spareRegions.RemoveAt(_spareRegions.Count - 1);
        }
        else
        {
            region = new SKRegion();
        }

        region.SetRegion(Region);
        for (int i = 0; i < _inUse.Count; i++)
        {
            if ((mask & (1UL << i)) != 0)
            {
                region.Op(_inUse[i].Rect, SKRegionOperation.Difference);
            }
        }

        _beneath[mask] = region;
        return region;
    }

    /// <summary>
    /// Whether a graphic of this frame lies in the damage (a graphic not seen in the walk is drawn, to be
    /// safe), and whether it must be clipped to the damage: not when all of it lies there (it changed, and
    /// every piece of it was damaged; or one damaged rectangle holds it). <paramref name="region"/> is where it
    /// is drawn: the damage, less the backdrops in use whose floor lies above it.
    /// </summary>
    public bool NeedsDrawing(Graphic g, out bool clip, out SKRegion region)
    {
        clip = !IsWholeTarget;
        region = Region;
        if (IsWholeTarget || !_drawn.TryGetValue(g, out Drawn d) || d.Walk != _walk)
        {
            return true;
        }

        if (!Region.Intersects(d.Bounds))
        {
            return false;
        }

        if (_inUse.Count > 0)
        {
            // Inside a backdrop whose floor lies above it, the graphic is already in the copied picture.
            ulong mask = 0;
            for (int i = 0; i < _inUse.Count; i++)
            {
                Backdrop b = _inUse[i];
                if (b.FloorOrder > d.Order && Overlap(b.Rect, d.Bounds))
                {
                    mask |= 1UL << i;
                }
            }

            if (mask != 0)
            {
                clip = true;
                if (HiddenByBackdrops(d.Bounds, mask))
                {
                    return false;
                }

                region = Beneath(mask);
                return region.Intersects(d.Bounds);
            }
        }

        if (d.Damaged)
        {
            clip = false;
            return true;
        }

        foreach (SKRectI r in _rects)
        {
            if (r.Contains(d.Bounds))
            {
                clip = false;
                break;
            }
        }

        return true;
    }

    /// <summary>Whether an object's tree reaches into the damage (a tree not seen in the walk might, to be safe).</summary>
    public bool Reaches(GameObject go)
    {
        if (IsWholeTarget || !_reaches.TryGetValue(go, out Reach r) || r.Walk != _walk)
        {
            return true;
        }

        return Region.Intersects(r.Bounds);
    }

    private List<SKRectI> Whole()
    {
        IsWholeTarget = true;
        _rects.Clear();
        _rects.Add(new SKRectI(0, 0, _width, _height));
        return _rects;
    }

    private void Walk(Runtime runtime, int width, int height)
    {
        foreach (Backdrop b in _backdrops)
        {
            b.FloorLastOrder = _drawn.TryGetValue(b.Floor, out Drawn floor) && floor.Walk == _walk ? floor.Order : -1;
        }

        _walk++;
        _sources.Clear();
        _byOrder.Clear();
        _order = 0;
        _maxSeenOrder = -1;
        _changed.Clear();
        _covers.Clear();
        _parts.Clear();
        _flat.Clear();
        _metTwice = false;
        _sawView = false;
        _lastEpoch = _epoch;
        _epoch = GameObject.NextChangeEpoch();
        _clip = new SKRectI(0, 0, width, height);
        SKRectI saved = _clip;
        _clip = Intersect(_clip, RoundOut(Renderer.FitRect(runtime.Canvas, width, height)));
        Affine m = World(runtime.Canvas, width, height);
        if (runtime.ActiveScene is { } scene)
        {
            WalkScene(scene, m);
        }

        WalkScene(runtime.PersistentScene, m);
        _clip = saved;

        // A change under an opaque graphic drawn later (a card of an overlay) does not show.
        foreach ((SKRectI rect, int order, Graphic? now) in _changed)
        {
            // Hidden or not, it changed what lies beneath anything drawn after it.
            Source(rect, order, last: false);
            if (!IsCovered(rect, order))
            {
                AddDamage(rect);
            }
            else if (now is not null)
            {
                CollectionsMarshal.GetValueRefOrNullRef(_drawn, now).Damaged = false;
            }
        }

        // What was drawn last time and not now damages where it was.
        _gone.Clear();
        foreach (KeyValuePair<Graphic, Drawn> entry in _drawn)
        {
            if (entry.Value.Walk != _walk)
            {
                _gone.Add(entry.Key);
                AddDamage(entry.Value, _lastParts, entry.Value.Order, last: true);
            }
        }

        foreach (Graphic g in _gone)
        {
            _drawn.Remove(g);
        }

        _goneTrees.Clear();
        foreach (KeyValuePair<GameObject, Reach> entry in _reaches)
        {
            if (entry.Value.Walk != _walk)
            {
                _goneTrees.Add(entry.Key);
            }
        }

        foreach (GameObject go in _goneTrees)
        {
            _reaches.Remove(go);
        }

        (_parts, _lastParts) = (_lastParts, _parts);
        (_flat, _lastFlat) = (_lastFlat, _flat);
        _lastMetTwice = _metTwice;
    }

    /// <summary>The same steps as the renderer's: fit the canvas, then its centre, then world units (y down).</summary>
    private static Affine World(CanvasSize canvas, int width, int height)
    {
        SKRect fit = Renderer.FitRect(canvas, width, height);
        float scale = fit.Width / canvas.Width;
        Affine m = Affine.Identity;
        m.PreTranslate(fit.Left, fit.Top);
        m.PreScale(scale, scale);
        m.PreTranslate(canvas.Width / 2f, canvas.Height / 2f);
        m.PreScale(Screen.PixelsPerUnit, Screen.PixelsPerUnit);
        return m;
    }

    private static SKRectI FocusRingBounds(Runtime runtime, int width, int height)
    {
        if (!Renderer.TryFocusRing(runtime, out SKRect rect, out _))
        {
            return SKRectI.Empty;
        }

        rect.Inflate(Renderer.FocusRingReach, Renderer.FocusRingReach);
        SKRectI r = RoundOut(MapRect(World(runtime.Canvas, width, height), rect));
        r.Inflate(Margin, Margin);
        return r;
    }

    private void WalkScene(Scene scene, Affine m)
    {
        _context.Scene = scene;
        IReadOnlyList<GameObject> roots = scene.Roots;
        for (int i = 0; i < roots.Count; i++)
        {
            if (roots[i].Layer == 0)
            {
                WalkObject(scene, roots[i], m, 1f);
            }
        }

        _context.Scene = null;
    }

    /// <summary>Notes an object's graphics and its children's; returns where they all land together.</summary>
    private SKRectI WalkObject(Scene scene, GameObject go, Affine m, float opacity)
    {
        if (!go.ActiveSelf || go.IsDestroyed)
        {
            return SKRectI.Empty;
        }

        float alpha = opacity * go.Opacity;
        if (alpha <= 0f)
        {
            return SKRectI.Empty;
        }

        if (_keep)
        {
            ref Reach last = ref CollectionsMarshal.GetValueRefOrNullRef(_reaches, go);
            if (!Unsafe.IsNullRef(ref last) && last.Walk == _walk - 1 && last.Keepable && go.TreeChangedIn <= _lastEpoch
                && last.Opacity == opacity && last.Clip == _clip && last.Matrix.Equals(m))
            {
                return Keep(last.Start, last.End, last.Bounds);
            }
        }

        SKRectI reach = SKRectI.Empty;
        Affine above = m;
        SKRectI clip = _clip;
        int start = _flat.Count;
        _flat.Add(go);
        _walkedObjects++;
        bool sawView = _sawView;
        _sawView = false;

        Transform t = go.Transform;
        m.PreConcat(t.LocalDrawing(go.VisualScale)); // as the renderer draws it
        IReadOnlyList<Component> components = go.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is Graphic g && g.Enabled && !g.IsDestroyed)
            {
                if (g is WorldView view)
                {
                    // What a view shows follows another tree, which this one's epoch does not see.
                    _sawView = true;
                    reach = Join(reach, WalkView(scene, view, m, alpha));
                }
                else
                {
                    _context.Opacity = alpha;
                    reach = Join(reach, Note(g, m, alpha));
                }
            }
        }

        IReadOnlyList<Transform> children = t.Children;
        for (int i = 0; i < children.Count; i++)
        {
            reach = Join(reach, WalkObject(scene, children[i].GameObject, m, alpha));
        }

        ref Reach r = ref CollectionsMarshal.GetValueRefOrAddDefault(_reaches, go, out bool existed);
        if (existed && r.Walk == _walk)
        {
            // A tree drawn twice in one frame (two views of one layer) reaches both places.
            r.Bounds = Join(r.Bounds, reach);
            r.Keepable = false;
            _metTwice = true;
        }
        else
        {
            r = new Reach(reach, _walk, start, _flat.Count, above, opacity, clip, Keepable: !_sawView);
        }

        _sawView |= sawView;
        return reach;
    }

    /// <summary>
    /// Keeps what the last walk noted of a tree that has not changed since (its run of the last walk's list):
    /// each graphic keeps its place and looks, and takes its new place in the drawing order.
    /// </summary>
    private SKRectI Keep(int from, int to, SKRectI bounds)
    {
        int shift = _flat.Count - from;
        for (int i = from; i < to; i++)
        {
            object entry = _lastFlat[i];
            _flat.Add(entry);
            if (entry is Graphic g)
            {
                KeepNote(g);
            }
            else
            {
                _keptObjects++;
                ref Reach r = ref CollectionsMarshal.GetValueRefOrNullRef(_reaches, (GameObject)entry);
                r.Walk = _walk;
                r.Start += shift;
                r.End += shift;
            }
        }

        return bounds;
    }

    /// <summary>A graphic of a kept tree: the same place as last walk, this walk's order, and its pieces carried over.</summary>
    private void KeepNote(Graphic g)
    {
        ref Drawn d = ref CollectionsMarshal.GetValueRefOrNullRef(_drawn, g);
        int order = _order++;
        _byOrder.Add(g);
        bool reordered = d.Order < _maxSeenOrder;
        _maxSeenOrder = Math.Max(_maxSeenOrder, d.Order);
        int partStart = _parts.Count;
        for (int i = 0; i < d.PartCount; i++)
        {
            _parts.Add(_lastParts[d.PartStart + i]);
        }

        d.PartStart = partStart;
        d.Order = order;
        d.Walk = _walk;
        d.Damaged = false;
        if (reordered)
        {
            // It changed places with a graphic that was above it: it is drawn again where it is.
            AddDamage(d, _parts, -1, last: false);
            d.Damaged = true;
        }

        NoteCover(g, d.Matrix, d.Opacity, order);
    }

    /// <summary>A world view draws its layer's trees, clipped to its rectangle: they are walked the same way.</summary>
    private SKRectI WalkView(Scene scene, WorldView view, Affine m, float alpha)
    {
        if (view.ViewLayer == 0 || !view.TryGetView(out Vector3 scale, out Vector3 look))
        {
            return SKRectI.Empty;
        }

        SKRectI reach = SKRectI.Empty;

        SKRectI saved = _clip;
        _clip = Intersect(_clip, RoundOut(MapRect(m, view.DrawBounds(_context))));
        m.PreScale(1f / scale.X, 1f / scale.Y);
        m.PreTranslate(-look.X, look.Y);
        IReadOnlyList<GameObject> roots = scene.Roots;
        for (int i = 0; i < roots.Count; i++)
        {
            if (roots[i].Layer == view.ViewLayer)
            {
                reach = Join(reach, WalkObject(scene, roots[i], m, alpha));
            }
        }

        _clip = saved;
        return reach;
    }

    /// <summary>Notes where a graphic lands and whether it changed; returns where it lands.</summary>
    private SKRectI Note(Graphic g, Affine m, float alpha)
    {
        SKRectI bounds = RoundOut(MapRect(m, g.DrawBounds(_context)));
        bounds.Inflate(Margin, Margin);
        bounds = Intersect(bounds, _clip);
        if (bounds.IsEmpty)
        {
            return bounds;
        }

        int order = _order++;
        _byOrder.Add(g);
        _flat.Add(g);
        ref Drawn d = ref CollectionsMarshal.GetValueRefOrAddDefault(_drawn, g, out bool existed);
        if (existed && d.Walk == _walk)
        {
            // Drawn twice in one frame (two views of one layer): keep both places, and draw them.
            _metTwice = true;
            d.Bounds = Union(d.Bounds, bounds);
            d.PartCount = 0;
            d.Damaged = true;
            Source(d.Bounds, -1, last: false);
            AddDamage(d.Bounds);
            return bounds;
        }

        (int partStart, int partCount) = NoteParts(g, m);
        if (!existed)
        {
            d = new Drawn(bounds, m, alpha, g.LookVersion, g.Tint, order, _walk, partStart, partCount, Damaged: true);
            AddDamage(d, _parts, order, last: false);
            return bounds;
        }

        // Graphics that kept their order come in increasing order of their last places; one that comes
        // after a graphic that was above it has changed places with it.
        bool reordered = d.Order < _maxSeenOrder;
        _maxSeenOrder = Math.Max(_maxSeenOrder, d.Order);
        var now = new Drawn(bounds, m, alpha, g.LookVersion, g.Tint, order, _walk, partStart, partCount, Damaged: false);
        if (reordered)
        {
            // What lay beneath it, or above it, is not what lay there: no backdrop here holds.
            AddDamage(d, _lastParts, -1, last: false);
            AddDamage(now, _parts, -1, last: false);
            now.Damaged = true;
        }
        else if (d.Bounds != bounds || d.Look != g.LookVersion || d.Tint != g.Tint || d.Opacity != alpha || !d.Matrix.Equals(m))
        {
            AddChanged(d, _lastParts, order, null);
            AddChanged(now, _parts, order, g);

            // All of it is damaged, unless a piece turns out hidden under an opaque graphic drawn later.
            now.Damaged = true;
        }

        d = now;
        NoteCover(g, m, alpha, order);
        return bounds;
    }

    /// <summary>Notes the pieces a graphic gives, where they land on the target; returns where they are kept.</summary>
    private (int Start, int Count) NoteParts(Graphic g, Affine m)
    {
        Span<SKRect> local = stackalloc SKRect[MaxParts];
        int n = g.DamageParts(_context, local);
        int start = _parts.Count;
        for (int i = 0; i < n; i++)
        {
            SKRectI r = RoundOut(MapRect(m, local[i]));
            r.Inflate(Margin, Margin);
            r = Intersect(r, _clip);
            if (!r.IsEmpty)
            {
                _parts.Add(r);
            }
        }

        int count = _parts.Count - start;
        if (n > 0 && count == 0)
        {
            // Every piece is clipped away; the bounds say where it is.
            return (start, 0);
        }

        return (start, count);
    }

    /// <summary>
    /// Damages where a graphic is or was: its pieces (kept in <paramref name="parts"/>) or else its bounds;
    /// <paramref name="order"/> is its place in this walk's drawing order, or with <paramref name="last"/> the last one's
    /// (negative: beneath everything).
    /// </summary>
    private void AddDamage(in Drawn d, List<SKRectI> parts, int order, bool last)
    {
        if (d.PartCount == 0)
        {
            Source(d.Bounds, order, last);
            AddDamage(d.Bounds);
            return;
        }

        for (int i = 0; i < d.PartCount; i++)
        {
            Source(parts[d.PartStart + i], order, last);
            AddDamage(parts[d.PartStart + i]);
        }
    }

    /// <summary>Notes where a change lies and its place in the drawing order, while backdrops are kept.</summary>
    private void Source(SKRectI r, int order, bool last)
    {
        if (_backdropsOn)
        {
            _sources.Add(new Change(r, order, last));
        }
    }

    /// <summary>Notes a changed graphic's old or new place (<paramref name="now"/>: the graphic, for its new one).</summary>
    private void AddChanged(in Drawn d, List<SKRectI> parts, int order, Graphic? now)
    {
        if (d.PartCount == 0)
        {
            _changed.Add((d.Bounds, order, now));
            return;
        }

        for (int i = 0; i < d.PartCount; i++)
        {
            _changed.Add((parts[d.PartStart + i], order, now));
        }
    }

    /// <summary>Notes where an opaque graphic hides whatever was drawn before it.</summary>
    private void NoteCover(Graphic g, Affine m, float alpha, int order)
    {
        if (alpha < 1f || m.B != 0f || m.C != 0f)
        {
            return;
        }

        SKRect opaque = g.OpaqueRect;
        if (opaque.IsEmpty)
        {
            return;
        }

        // Only whole pixels inside the opaque part count (its edges are antialiased).
        SKRect device = MapRect(m, opaque);
        var inner = new SKRectI((int)MathF.Ceiling(device.Left) + 1, (int)MathF.Ceiling(device.Top) + 1, (int)MathF.Floor(device.Right) - 1, (int)MathF.Floor(device.Bottom) - 1);
        inner = Intersect(inner, _clip);
        if (!inner.IsEmpty)
        {
            _covers.Add((inner, order));
        }
    }

    private bool IsCovered(SKRectI rect, int order)
    {
        foreach ((SKRectI cover, int coverOrder) in _covers)
        {
            if (coverOrder > order && cover.Contains(rect))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Adds a damaged rectangle, merging it with one it overlaps or nearly touches.</summary>
    private void AddDamage(SKRectI r)
    {
        // Only what lies on the target: a presenter hands the rectangles on (SDL's X11 surface update
        // misplaces one that starts left of or above the window), and a focus ring at the edge reaches past it.
        r = Intersect(r, new SKRectI(0, 0, _width, _height));
        if (r.IsEmpty || r.Width <= 0 || r.Height <= 0)
        {
            return;
        }

        for (int i = Math.Max(0, _rects.Count - MergeWindow); i < _rects.Count; i++)
        {
            SKRectI other = _rects[i];
            if (other.Contains(r))
            {
                return;
            }

            // Merged only when the merged rectangle adds little that neither covers (a graphic's old and new
            // places): a slack relative to the size would let a large rectangle swallow distant small ones.
            SKRectI union = Union(other, r);
            SKRectI both = Intersect(other, r);
            long covered = Area(other) + Area(r) - Area(both);
            if (Area(union) - covered <= MergeSlack)
            {
                // Merged: the grown rectangle may now swallow others.
                _rects.RemoveAt(i);
                AddDamage(union);
                return;
            }
        }

        if (_rects.Count == MaxRects)
        {
            // Too many pieces: one rectangle around them all.
            SKRectI all = r;
            foreach (SKRectI other in _rects)
            {
                all = Union(all, other);
            }

            _rects.Clear();
            _rects.Add(all);
            return;
        }

        _rects.Add(r);
    }

    private static bool Overlap(SKRectI a, SKRectI b) =>
        a.Left < b.Right && b.Left < a.Right && a.Top < b.Bottom && b.Top < a.Bottom;

    private static long Area(SKRectI r) => r.IsEmpty ? 0 : (long)r.Width * r.Height;

    private static SKRectI RoundOut(SKRect r) =>
        new((int)MathF.Floor(r.Left), (int)MathF.Floor(r.Top), (int)MathF.Ceiling(r.Right), (int)MathF.Ceiling(r.Bottom));

    private static SKRectI Intersect(SKRectI a, SKRectI b)
    {
        var r = new SKRectI(Math.Max(a.Left, b.Left), Math.Max(a.Top, b.Top), Math.Min(a.Right, b.Right), Math.Min(a.Bottom, b.Bottom));
        return r.Left >= r.Right || r.Top >= r.Bottom ? SKRectI.Empty : r;
    }

    /// <summary>The rectangle around both; an empty one adds nothing.</summary>
    private static SKRectI Join(SKRectI a, SKRectI b) => a.IsEmpty ? b : b.IsEmpty ? a : Union(a, b);

    private static SKRectI Union(SKRectI a, SKRectI b) =>
        new(Math.Min(a.Left, b.Left), Math.Min(a.Top, b.Top), Math.Max(a.Right, b.Right), Math.Max(a.Bottom, b.Bottom));

    /// <summary>
    /// Where an object's tree (its graphics and its children's) landed in a walk; its run of that walk's list
    /// (<c>Start</c> to <c>End</c>), and the map, opacity and clip it was walked with. <c>Keepable</c>: no
    /// world view in it, and walked once.
    /// </summary>
    private record struct Reach(SKRectI Bounds, int Walk, int Start, int End, Affine Matrix, float Opacity, SKRectI Clip, bool Keepable);

    /// <summary>Where a change lies, and its place in the drawing order: this walk's, or with <c>Last</c> the last walk's.</summary>
    private readonly record struct Change(SKRectI Rect, int Order, bool Last);

    /// <summary>Where a graphic landed when it was last drawn; its pieces, if it gives them, are kept in the walk's list.</summary>
    /// <c>Damaged</c>: all of where it is now was damaged in this walk.
    private record struct Drawn(SKRectI Bounds, Affine Matrix, float Opacity, int Look, Color Tint, int Order, int Walk, int PartStart, int PartCount, bool Damaged);

    /// <summary>Where a rectangle of a graphic lands under <paramref name="m"/>: the box around its four corners.</summary>
    private static SKRect MapRect(in Affine m, SKRect r)
    {
        (float x0, float y0) = m.Map(r.Left, r.Top);
        (float x1, float y1) = m.Map(r.Right, r.Top);
        (float x2, float y2) = m.Map(r.Left, r.Bottom);
        (float x3, float y3) = m.Map(r.Right, r.Bottom);
        return new SKRect(
            MathF.Min(MathF.Min(x0, x1), MathF.Min(x2, x3)),
            MathF.Min(MathF.Min(y0, y1), MathF.Min(y2, y3)),
            MathF.Max(MathF.Max(x0, x1), MathF.Max(x2, x3)),
            MathF.Max(MathF.Max(y0, y1), MathF.Max(y2, y3)));
    }
}
