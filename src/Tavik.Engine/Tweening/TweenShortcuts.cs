/*
 * Builds ready-made tweens for transforms, rect transforms, graphics, sprites, tilemaps and
 * materials. Most methods pass a getter, a setter, an end value and a duration to one of four
 * private helpers, which wrap them in a ValueTweener and record the object as the tween's target;
 * rotations, paths and punches construct their own tweener classes instead. The getter runs once
 * while the tween is being created, so without a delay or a sequence the start is the value at the
 * moment of the call. Methods for one component write the whole struct back with the other
 * components freshly read.
 */
namespace Tavik.Engine;

/// <summary>Tweens of engine objects' values. Each tween's target is the object it was made on, so
/// <c>Tween.Kill(transform)</c> and <c>Tween.IsTweening(transform)</c> find it.</summary>
public static class TweenShortcuts
{
    /// <summary>
    /// The lambdas capture the object itself, and the ValueTweener constructor calls the getter at
    /// once, so the object must be usable when the shortcut is called, not just when the tween
    /// plays.
    /// </summary>
    private static Tweener V3(object target, Func<Vector3> get, Action<Vector3> set, Vector3 to, float d) =>
        new ValueTweener<Vector3, Vector3Math>(get, set, to, d).SetTarget(target);

    /// <summary>
    /// Under SetSpeedBased the duration comes from the straight-line length between start and end:
    /// a move from (0, 0) to (3, 4) at speed 10 takes 0.5 seconds.
    /// </summary>
    private static Tweener V2(object target, Func<Vector2> get, Action<Vector2> set, Vector2 to, float d) =>
        new ValueTweener<Vector2, Vector2Math>(get, set, to, d).SetTarget(target);

    /// <summary>
    /// Serves plain floats and single components of vectors and colours alike; the tweener sees one
    /// number, and the setter passed in decides how that number is merged back into the struct.
    /// </summary>
    private static Tweener F(object target, Func<float> get, Action<float> set, float to, float d) =>
        new ValueTweener<float, FloatMath>(get, set, to, d).SetTarget(target);

    /// <summary>
    /// All four channels are interpolated, alpha included, and a speed-based colour tween counts
    /// alpha in its distance too.
    /// </summary>
    private static Tweener C(object target, Func<Color> get, Action<Color> set, Color to, float d) =>
        new ValueTweener<Color, ColorMath>(get, set, to, d).SetTarget(target);

    // ---- transform: position ----

    public static Tweener DOMove(this Transform t, Vector3 to, float duration) =>
        V3(t, () => t.Position, v => t.Position = v, to, duration);

    /// <summary>
    /// The position is read again at each write and only x is replaced, so tweens of the other axes
    /// can run at the same time. With the object at (3, 7, 0), a step to x = 5 writes (5, 7, 0),
    /// whatever y was when the tween began.
    /// </summary>
    public static Tweener DOMoveX(this Transform t, float to, float duration) =>
        F(t, () => t.Position.x, x => { var p = t.Position; p.x = x; t.Position = p; }, to, duration);

    /// <summary>
    /// The copy in p is needed because Position is a property holding a struct: the changed
    /// component reaches the transform only when the whole vector is assigned back.
    /// </summary>
    public static Tweener DOMoveY(this Transform t, float to, float duration) =>
        F(t, () => t.Position.y, y => { var p = t.Position; p.y = y; t.Position = p; }, to, duration);

    public static Tweener DOMoveZ(this Transform t, float to, float duration) =>
        F(t, () => t.Position.z, z => { var p = t.Position; p.z = z; t.Position = p; }, to, duration);

    /// <summary>
    /// Start, end and writes all use LocalPosition, so the end value must be given in local space,
    /// where DOMove takes one for Position.
    /// </summary>
    public static Tweener DOLocalMove(this Transform t, Vector3 to, float duration) =>
        V3(t, () => t.LocalPosition, v => t.LocalPosition = v, to, duration);

    public static Tweener DOLocalMoveX(this Transform t, float to, float duration) =>
        F(t, () => t.LocalPosition.x, x => { var p = t.LocalPosition; p.x = x; t.LocalPosition = p; }, to, duration);

    public static Tweener DOLocalMoveY(this Transform t, float to, float duration) =>
        F(t, () => t.LocalPosition.y, y => { var p = t.LocalPosition; p.y = y; t.LocalPosition = p; }, to, duration);

    // ---- transform: rotation and scale ----

    public static Tweener DORotate(this Transform t, Vector3 to, float duration, RotateMode mode = RotateMode.Fast) =>
        new RotationTweener(t, to, duration, mode, local: false);

    /// <summary>
    /// Differs from DORotate only in the local flag; the rotation tweener receives the transform
    /// directly rather than a getter and a setter.
    /// </summary>
    public static Tweener DOLocalRotate(this Transform t, Vector3 to, float duration, RotateMode mode = RotateMode.Fast) =>
        new RotationTweener(t, to, duration, mode, local: true);

    public static Tweener DOScale(this Transform t, Vector3 to, float duration) =>
        V3(t, () => t.LocalScale, v => t.LocalScale = v, to, duration);

    /// <summary>
    /// The same end value goes to the three axes, but each starts from its own current scale: from
    /// (1, 2, 1) to 3, the linear halfway point is (2, 2.5, 2), so proportions even out only at the
    /// end.
    /// </summary>
    public static Tweener DOScale(this Transform t, float to, float duration) =>
        t.DOScale(new Vector3(to, to, to), duration);

    public static Tweener DOScaleX(this Transform t, float to, float duration) =>
        F(t, () => t.LocalScale.x, x => { var s = t.LocalScale; s.x = x; t.LocalScale = s; }, to, duration);

    public static Tweener DOScaleY(this Transform t, float to, float duration) =>
        F(t, () => t.LocalScale.y, y => { var s = t.LocalScale; s.y = y; t.LocalScale = s; }, to, duration);

    // ---- transform: paths and punches ----

    /// <summary>From the current position through each point, at even speed along the curve.</summary>
    public static Tweener DOPath(this Transform t, Vector3[] points, float duration, PathType type = PathType.CatmullRom,
        PathMode mode = PathMode.Full3D, int resolution = 10) =>
        new PathTweener(t, points, duration, type, resolution, local: false);

    /// <summary>
    /// The points are handed over with local set to true, so they must be in local space; otherwise
    /// the arguments passed on match those of DOPath.
    /// </summary>
    public static Tweener DOLocalPath(this Transform t, Vector3[] points, float duration, PathType type = PathType.CatmullRom,
        PathMode mode = PathMode.Full3D, int resolution = 10) =>
        new PathTweener(t, points, duration, type, resolution, local: true);

    /// <summary>Swings the local scale <paramref name="vibrato"/> times around where it is and settles
    /// back exactly there.</summary>
    public static Tweener DOPunchScale(this Transform t, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f) =>
        new PunchTweener(t, scale: true, punch, duration, vibrato, elasticity);

    /// <summary>
    /// Shares PunchTweener with DOPunchScale; scale: false is what makes it act on the position.
    /// </summary>
    public static Tweener DOPunchPosition(this Transform t, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f) =>
        new PunchTweener(t, scale: false, punch, duration, vibrato, elasticity);

    // ---- rect transform ----

    public static Tweener DOAnchorPos(this RectTransform rt, Vector2 to, float duration) =>
        V2(rt, () => rt.AnchoredPosition, v => rt.AnchoredPosition = v, to, duration);

    /// <summary>
    /// Combined with SetRelative the end is an offset: from x = 40, a value of 200 ends at 240,
    /// while y stays free for another tween.
    /// </summary>
    public static Tweener DOAnchorPosX(this RectTransform rt, float to, float duration) =>
        F(rt, () => rt.AnchoredPosition.x, x => { var p = rt.AnchoredPosition; p.x = x; rt.AnchoredPosition = p; }, to, duration);

    public static Tweener DOAnchorPosY(this RectTransform rt, float to, float duration) =>
        F(rt, () => rt.AnchoredPosition.y, y => { var p = rt.AnchoredPosition; p.y = y; rt.AnchoredPosition = p; }, to, duration);

    public static Tweener DOSizeDelta(this RectTransform rt, Vector2 to, float duration) =>
        V2(rt, () => rt.SizeDelta, v => rt.SizeDelta = v, to, duration);

    public static Tweener DOAnchorMin(this RectTransform rt, Vector2 to, float duration) =>
        V2(rt, () => rt.AnchorMin, v => rt.AnchorMin = v, to, duration);

    public static Tweener DOAnchorMax(this RectTransform rt, Vector2 to, float duration) =>
        V2(rt, () => rt.AnchorMax, v => rt.AnchorMax = v, to, duration);

    /// <summary>
    /// Writes x alone and leaves the anchor's y as it is at that moment, so it can be paired with
    /// DOAnchorMinY using a different ease or duration.
    /// </summary>
    public static Tweener DOAnchorMinX(this RectTransform rt, float to, float duration) =>
        F(rt, () => rt.AnchorMin.x, x => { var a = rt.AnchorMin; a.x = x; rt.AnchorMin = a; }, to, duration);

    public static Tweener DOAnchorMinY(this RectTransform rt, float to, float duration) =>
        F(rt, () => rt.AnchorMin.y, y => { var a = rt.AnchorMin; a.y = y; rt.AnchorMin = a; }, to, duration);

    public static Tweener DOAnchorMaxX(this RectTransform rt, float to, float duration) =>
        F(rt, () => rt.AnchorMax.x, x => { var a = rt.AnchorMax; a.x = x; rt.AnchorMax = a; }, to, duration);

    public static Tweener DOAnchorMaxY(this RectTransform rt, float to, float duration) =>
        F(rt, () => rt.AnchorMax.y, y => { var a = rt.AnchorMax; a.y = y; rt.AnchorMax = a; }, to, duration);

    // ---- alpha and colour ----

    public static Tweener DOFade(this CanvasGroup g, float to, float duration) =>
        F(g, () => g.Alpha, a => g.alpha = a, to, duration);

    /// <summary>Images, labels and every other graphic.</summary>
    public static Tweener DOFade(this Graphic g, float to, float duration) =>
        F(g, () => g.Color.a, a => { var c = g.Color; c.a = a; g.Color = c; }, to, duration);

    /// <summary>
    /// Writes alpha along with the other channels, so running it together with DOFade on the same
    /// graphic makes both set alpha, and the later write in a frame wins.
    /// </summary>
    public static Tweener DOColor(this Graphic g, Color to, float duration) =>
        C(g, () => g.Color, c => g.Color = c, to, duration);

    public static Tweener DOFade(this SpriteRenderer r, float to, float duration) =>
        F(r, () => r.Color.a, a => { var c = r.Color; c.a = a; r.Color = c; }, to, duration);

    public static Tweener DOColor(this SpriteRenderer r, Color to, float duration) =>
        C(r, () => r.Color, c => r.Color = c, to, duration);

    public static Tweener DOFade(this Tilemap t, float to, float duration) =>
        F(t, () => t.Color.a, a => { var c = t.Color; c.a = a; t.Color = c; }, to, duration);

    /// <summary>
    /// The target is the material, not a renderer that uses it, so killing or querying the tween
    /// needs the material object.
    /// </summary>
    public static Tweener DOFade(this Material m, float to, float duration) =>
        F(m, () => m.Color.a, a => { var c = m.Color; c.a = a; m.Color = c; }, to, duration);

    public static Tweener DOColor(this Material m, Color to, float duration) =>
        C(m, () => m.Color, c => m.Color = c, to, duration);

    /// <summary>A material float such as "Saturation".</summary>
    public static Tweener DOFloat(this Material m, string property, float to, float duration) =>
        F(m, () => m.GetFloat(property), v => m.SetFloat(property, v), to, duration);

    /// <summary>
    /// No limit is applied here: an ease that overshoots hands the setter values beyond the end
    /// value for part of the tween.
    /// </summary>
    public static Tweener DOFillAmount(this Image image, float to, float duration) =>
        F(image, () => image.FillAmount, v => image.FillAmount = v, to, duration);
}
