/*
 * Builds tweens from a getter, a setter, an end value and a duration, and hands them to the
 * TweenManager of an app, whose Step then drives them. The general factories go through Register,
 * which uses the current app and sets no target. The node, component and material shortcuts go
 * through Bind, which records the object as the target, so that Kill can later find the tween by
 * that same reference.
 */
using System.Numerics;
using Zelbrik.Engine.Components;
using Zelbrik.Engine.Core;

namespace Zelbrik.Engine.Tweening;

/// <summary>Creates tweens in the current app, and the node and component shortcuts.</summary>
public static class Tweens
{
    /// <summary>
    /// With no app given, the current one is used. If there is none either, the error is logged and
    /// the tween is still returned, so a caller can go on chaining calls on it, but no manager
    /// holds it.
    /// </summary>
    private static T Register<T>(T t, App app = null) where T : Tween
    {
        app ??= App.Current;
        if (app == null) Log.Error("Tween created without an app: it will not play");
        else app.Tweens.Add(t);
        return t;
    }

    public static ValueTween<float> To(Func<float> getter, Action<float> setter, float end, float duration) =>
        Register(new ValueTween<float, FloatOps>(getter, setter, end, duration));

    public static ValueTween<Vector3> To(Func<Vector3> getter, Action<Vector3> setter, Vector3 end, float duration) =>
        Register(new ValueTween<Vector3, Vector3Ops>(getter, setter, end, duration));

    public static ValueTween<Vector2> To(Func<Vector2> getter, Action<Vector2> setter, Vector2 end, float duration) =>
        Register(new ValueTween<Vector2, Vector2Ops>(getter, setter, end, duration));

    public static ValueTween<Color> To(Func<Color> getter, Action<Color> setter, Color end, float duration) =>
        Register(new ValueTween<Color, ColorOps>(getter, setter, end, duration));

    /// <summary>
    /// Uses a tween of zero length with no getter or setter purely as a timer: the delay is the
    /// only time it takes, and the action runs as its completion callback. It has no target, so
    /// Kill cannot find it unless the caller sets one.
    /// </summary>
    public static ValueTween<float> DelayedCall(float delay, Action action)
    {
        var t = Register(new ValueTween<float, FloatOps>(null, null, 0, 0));
        t.SetDelay(delay).OnComplete(action);
        return t;
    }

    public static Sequence Sequence() => Register(new Sequence());

    /// <summary>Kills every tween with this target; returns how many.</summary>
    public static int Kill(object target, bool complete = false)
    {
        // Looks in the app the target belongs to, as the shortcuts do when they add a tween. A
        // target that is neither a node nor a component, such as a material, falls back to the
        // current app, which is also where TweenFloat registers.
        var app = target is Node n ? n.App : target is Component c ? c.App : null;
        app ??= App.Current;
        return app == null ? 0 : app.Tweens.KillTarget(target, complete);
    }

    private static App AppOf(Node n) => n?.App ?? App.Current;

    /// <summary>
    /// The target is set before the tween reaches the manager, so from its first step it can be
    /// checked for a dead target and matched by KillTarget.
    /// </summary>
    private static T Bind<T>(T t, object target, App app) where T : Tween
    {
        t.SetTarget(target);
        if (app == null) Log.Error("Tween created without an app: it will not play");
        else app.Tweens.Add(t);
        return t;
    }

    // node shortcuts

    public static ValueTween<Vector3> TweenLocalPosition(this Node n, Vector3 end, float d) =>
        Bind(new ValueTween<Vector3, Vector3Ops>(() => n.LocalPosition, v => n.LocalPosition = v, end, d), n, AppOf(n));

    /// <summary>
    /// The setter reads the position again at each write and replaces X alone, so a Y tween can run
    /// on the same node: at (1, 2, 3), writing 5 gives (5, 2, 3).
    /// </summary>
    public static ValueTween<float> TweenLocalMoveX(this Node n, float end, float d) =>
        Bind(new ValueTween<float, FloatOps>(() => n.LocalPosition.X, x => { var p = n.LocalPosition; p.X = x; n.LocalPosition = p; }, end, d), n, AppOf(n));

    public static ValueTween<float> TweenLocalMoveY(this Node n, float end, float d) =>
        Bind(new ValueTween<float, FloatOps>(() => n.LocalPosition.Y, y => { var p = n.LocalPosition; p.Y = y; n.LocalPosition = p; }, end, d), n, AppOf(n));

    public static ValueTween<Vector3> TweenWorldPosition(this Node n, Vector3 end, float d) =>
        Bind(new ValueTween<Vector3, Vector3Ops>(() => n.WorldPosition, v => n.WorldPosition = v, end, d), n, AppOf(n));

    public static ValueTween<Vector2> TweenAnchoredPosition(this Node n, Vector2 end, float d) =>
        Bind(new ValueTween<Vector2, Vector2Ops>(() => n.AnchoredPosition, v => n.AnchoredPosition = v, end, d), n, AppOf(n));

    public static ValueTween<Vector3> TweenScale(this Node n, Vector3 end, float d) =>
        Bind(new ValueTween<Vector3, Vector3Ops>(() => n.LocalScale, v => n.LocalScale = v, end, d), n, AppOf(n));

    /// <summary>
    /// Uniform scale: an end of 2 becomes (2, 2, 2).
    /// </summary>
    public static ValueTween<Vector3> TweenScale(this Node n, float end, float d) => n.TweenScale(new Vector3(end, end, end), d);

    public static ValueTween<float> TweenRotation(this Node n, float end, float d) =>
        Bind(new ValueTween<float, FloatOps>(() => n.LocalRotation, v => n.LocalRotation = v, end, d), n, AppOf(n));

    public static ValueTween<Vector2> TweenSize(this Node n, Vector2 end, float d) =>
        Bind(new ValueTween<Vector2, Vector2Ops>(() => n.Size, v => n.Size = v, end, d), n, AppOf(n));

    // component shortcuts

    public static ValueTween<Color> TweenColor(this Image i, Color end, float d) =>
        Bind(new ValueTween<Color, ColorOps>(() => i.Color, v => i.Color = v, end, d), i, AppOf(i.Node));

    /// <summary>
    /// The target is the label and not its node, and targets are compared by reference, so killing
    /// by the node leaves this tween running.
    /// </summary>
    public static ValueTween<Color> TweenColor(this Label l, Color end, float d) =>
        Bind(new ValueTween<Color, ColorOps>(() => l.Color, v => l.Color = v, end, d), l, AppOf(l.Node));

    /// <summary>
    /// Takes the image's present colour at each write and changes only its alpha, so colour changes
    /// made elsewhere in the meantime are kept.
    /// </summary>
    public static ValueTween<float> TweenAlpha(this Image i, float end, float d) =>
        Bind(new ValueTween<float, FloatOps>(() => i.Color.A, a => i.Color = i.Color.WithAlpha(a), end, d), i, AppOf(i.Node));

    public static ValueTween<float> TweenAlpha(this Label l, float end, float d) =>
        Bind(new ValueTween<float, FloatOps>(() => l.Color.A, a => l.Color = l.Color.WithAlpha(a), end, d), l, AppOf(l.Node));

    public static ValueTween<float> TweenAlpha(this CanvasGroup g, float end, float d) =>
        Bind(new ValueTween<float, FloatOps>(() => g.Alpha, a => g.Alpha = a, end, d), g, AppOf(g.Node));

    public static ValueTween<float> TweenFillAmount(this Image i, float end, float d) =>
        Bind(new ValueTween<float, FloatOps>(() => i.FillAmount, v => i.FillAmount = v, end, d), i, AppOf(i.Node));

    /// <summary>A material float; bound to no node (kill it with the material as the target).</summary>
    public static ValueTween<float> TweenFloat(this Material m, string name, float end, float d) =>
        Bind(new ValueTween<float, FloatOps>(() => m.GetFloat(name), v => m.SetFloat(name, v), end, d), m, App.Current);
}
