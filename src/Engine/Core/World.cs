/*
 * Owns the root objects and drives components from creation through enabling, start and frame
 * callbacks to destruction. EnsureCreated enters a component in the lists its callback mask names,
 * RefreshComponent settles whether it is enabled and queues its first start, and FlushStarts makes
 * it live, which the Run methods test before calling it. Changes to the active state arrive
 * through PropagateActive, and built subtrees through Awaken. Destroying clears the flags at once,
 * while the callback lists are tidied separately by Sweep. Exceptions from component callbacks are
 * logged by Failed, so one component does not stop the others.
 */
using System.Runtime.CompilerServices;
using Engine.Routines;
using Engine.Scenes;
using Engine.Logging;

namespace Engine.Core;

/// <summary>
/// All scene objects of one engine context, their lifecycle and the per-callback lists the
/// frame loop walks. Only the main thread may touch it.
/// </summary>
public sealed partial class World
{
    /// <summary>Goes up whenever any transform of this world changes (caches of world positions watch it).</summary>
    internal long TransformVersion;
    // Counts parent changes, so a cached fact about a transform's ancestors knows when to look again.
    internal long HierarchyVersion;

    private readonly List<SceneObject> _roots = [];
    private readonly ComponentList _frame = new();
    private readonly ComponentList _late = new();
    private readonly ComponentList _fixed = new();
    private readonly ComponentList _gui = new();
    private readonly ComponentList _focus = new();
    private readonly ComponentList _pause = new();
    /// <summary>
    /// Components enabled but not yet started. The _startQueued flag keeps a component from being
    /// entered twice.
    /// </summary>
    private readonly List<Component> _startQueue = [];
    private readonly List<Delayed> _delayed = [];
    /// <summary>
    /// The last creation number given out; the first component created gets 1.
    /// </summary>
    private int _order;

    /// <summary>
    /// Due is a point on the context clock, not a remaining time.
    /// </summary>
    private readonly record struct Delayed(ILifetime Target, double Due);

    internal World(EngineContext context)
    {
        Context = context;
        Routines = new RoutineScheduler(context);
    }

    public EngineContext Context { get; }

    public RoutineScheduler Routines { get; }

    /// <summary>The scene new root objects join; set by the scene director.</summary>
    internal Scene? TargetScene { get; set; }

    /// <summary>Raised once per component, after it is registered and before its creation callback.</summary>
    public event Action<Component>? ComponentCreated;

    /// <summary>Raised once per created component when it is destroyed, after its destroy callback.</summary>
    public event Action<Component>? ComponentDestroyed;

    /// <summary>Scene objects made in this world and not yet destroyed.</summary>
    public int ObjectsAlive { get; internal set; }

    /// <summary>The root objects, in sibling order.</summary>
    public IReadOnlyList<SceneObject> Roots => _roots;

    /// <summary>
    /// With a parent, the new object's local values are kept, so it takes up its pose relative to
    /// that parent.
    /// </summary>
    public SceneObject Create(string name = "Object", Transform? parent = null)
    {
        var o = new SceneObject(this, name, awake: true);
        if (parent is not null) o.Transform.SetParent(parent, keepWorld: false);
        return o;
    }

    // ---- roots ----

    internal void AddRoot(SceneObject o)
    {
        // A scene already set is kept: SetParent assigns the old root's scene before it adds a
        // detached object here.
        o._scene ??= TargetScene;
        _roots.Add(o);
    }

    internal void RemoveRoot(SceneObject o) => _roots.Remove(o);

    internal int RootIndexOf(SceneObject o) => _roots.IndexOf(o);

    internal void MoveRoot(SceneObject o, int index)
    {
        // The object is removed first, so the index counts the remaining roots. With roots A, B,
        // C, moving A to int.MaxValue clamps to 2 and gives B, C, A. An object that is not a root
        // is left alone.
        if (!_roots.Remove(o)) return;
        _roots.Insert(Math.Clamp(index, 0, _roots.Count), o);
    }

    // ---- lifecycle ----

    internal Component AttachComponent(SceneObject o, Component c)
    {
        if (c._owner is not null) throw new InvalidOperationException("The component is already attached.");
        c._owner = o;
        // A component added to a destroyed object is marked destroyed and gets no callbacks. It is
        // not listed either, so a destroy callback cannot bring the object back to life.
        if (o._destroyed)
        {
            c._destroyed = true;
            return c;
        }
        o._components.Add(c);
        // On an object that is inactive or still being built, creation is put off until
        // PropagateActive or Awaken reaches the component.
        if (o._awake && o._activeInHierarchy)
        {
            EnsureCreated(c);
            RefreshComponent(c);
        }
        return c;
    }

    private void EnsureCreated(Component c)
    {
        // Creation happens once. The flag is set before any callback, so a callback that leads
        // back here cannot register the component twice.
        if (c._created || c._destroyed) return;
        c._created = true;
        c._order = ++_order;
        var m = c._mask;
        if ((m & CallbackMask.Frame) != 0) _frame.Add(c);
        if ((m & CallbackMask.LateFrame) != 0) _late.Add(c);
        if ((m & CallbackMask.FixedStep) != 0) _fixed.Add(c);
        if ((m & CallbackMask.Gui) != 0) _gui.Add(c);
        if ((m & CallbackMask.Focus) != 0) _focus.Add(c);
        if ((m & CallbackMask.Pause) != 0) _pause.Add(c);
        // A throwing handler ends this event for the handlers after it, but OnCreated still runs.
        try { ComponentCreated?.Invoke(c); }
        catch (Exception e) { Failed(c, "registration", e); }
        try { c.OnCreated(); }
        catch (Exception e) { Failed(c, nameof(Component.OnCreated), e); }
    }

    /// <summary>
    /// Brings the enabled state in line with the component's own switch and its object's state, and
    /// calls OnEnabled or OnDisabled only when the result changes. The component must already have
    /// an owner.
    /// </summary>
    internal void RefreshComponent(Component c)
    {
        var o = c._owner!;
        var want = c._created && !c._destroyed && c._enabled && o._awake && o._activeInHierarchy && !o._destroyed;
        if (want == c._enabledState)
        {
            UpdateLive(c);
            return;
        }
        // The new state is stored before the callback, so a callback that switches the component
        // again is compared with the current state.
        c._enabledState = want;
        UpdateLive(c);
        if (want)
        {
            // Only a component that has never started is queued. Disabling it does not take it out
            // of the queue; FlushStarts drops it, and the next enabling queues it again.
            if (!c._started && !c._startQueued)
            {
                c._startQueued = true;
                _startQueue.Add(c);
            }
            try { c.OnEnabled(); }
            catch (Exception e) { Failed(c, nameof(Component.OnEnabled), e); }
        }
        else
        {
            try { c.OnDisabled(); }
            catch (Exception e) { Failed(c, nameof(Component.OnDisabled), e); }
        }
    }

    /// <summary>
    /// The frame loops read this one flag instead of three. A component that is enabled but not
    /// started is not live, so OnFrame cannot come before OnStart.
    /// </summary>
    private static void UpdateLive(Component c) => c._live = c._enabledState && c._started && !c._destroyed;

    internal void PropagateActive(SceneObject o)
    {
        var parent = o.Transform.Parent;
        var now = o._activeSelf && !o._destroyed && (parent is null || parent.Owner._activeInHierarchy);
        // A child's state depends on its parent's, so an unchanged result means nothing below
        // needs a visit. An object switched on under an inactive parent stops here, for example.
        if (now == o._activeInHierarchy) return;
        o._activeInHierarchy = now;
        if (o._awake && o._components.Count > 0)
        {
            // The loop walks a copy because callbacks may add or remove components. The children
            // below are copied for the same reason.
            foreach (var c in o._components.ToArray())
            {
                if (c._destroyed) continue;
                if (now) EnsureCreated(c);
                RefreshComponent(c);
                // Deactivating the object also ends routines, which RefreshComponent does not do
                // for a component that is merely disabled. It comes after OnDisabled, so routines
                // started there end too.
                if (!now) c.StopAllRoutines();
            }
        }
        var children = o.Transform._children;
        if (children.Count == 0) return;
        foreach (var child in children.ToArray()) PropagateActive(child.Owner);
    }

    /// <summary>Finishes a clone or scene build: the subtree starts receiving callbacks.</summary>
    internal void Awaken(SceneObject root)
    {
        var all = new List<SceneObject>();
        Collect(root, all);
        // The whole subtree is awake before the first callback, so a component added to any of its
        // active objects from a callback is created at once.
        foreach (var o in all) o._awake = true;
        foreach (var o in all)
        {
            // Checked per object at its turn, since earlier callbacks may have destroyed or
            // deactivated it. An inactive object gets its callbacks when PropagateActive activates
            // it.
            if (o._destroyed || !o._activeInHierarchy) continue;
            foreach (var c in o._components.ToArray())
            {
                if (c._destroyed) continue;
                // Each component is created and enabled before the next one is created, so
                // OnCreated cannot count on later components having had theirs.
                EnsureCreated(c);
                RefreshComponent(c);
            }
        }
    }

    /// <summary>
    /// Lists the object before its children, which makes parents come first in both Awaken and
    /// Destroy.
    /// </summary>
    private static void Collect(SceneObject o, List<SceneObject> into)
    {
        into.Add(o);
        foreach (var c in o.Transform._children) Collect(c.Owner, into);
    }

    internal void FlushStarts()
    {
        // Starts may add components that start in this same pass.
        for (var i = 0; i < _startQueue.Count; i++)
        {
            var c = _startQueue[i];
            // Cleared even when the component is skipped below, so that a later enabling can queue
            // it again.
            c._startQueued = false;
            if (c._destroyed || c._started || !c._enabledState) continue;
            // Set before OnStart, so a start that throws is logged and not tried again, and the
            // component still goes live.
            c._started = true;
            UpdateLive(c);
            try { c.OnStart(); }
            catch (Exception e) { Failed(c, nameof(Component.OnStart), e); }
            // OnStart may have disabled or destroyed the component, so the flag is worked out
            // again.
            UpdateLive(c);
        }
        _startQueue.Clear();
    }

    // ---- destroy ----

    /// <summary>Destroys the object, its children and their components now; they test as destroyed on return.</summary>
    public void Destroy(SceneObject o)
    {
        if (o._destroyed) return;
        var all = new List<SceneObject>();
        Collect(o, all);
        // The whole subtree is marked before any callback runs, so callbacks see all of it as
        // destroyed and RefreshComponent can no longer enable anything in it.
        foreach (var x in all) x._destroyed = true;
        ObjectsAlive -= all.Count;
        foreach (var x in all)
        {
            foreach (var c in x._components.ToArray())
            {
                c.StopAllRoutines();
                if (!c._enabledState) continue;
                // Clearing this here keeps DestroyCore from sending OnDisabled a second time. The
                // separate pass lets the whole subtree be disabled before the first OnDestroyed.
                c._enabledState = false;
                c._live = false;
                try { c.OnDisabled(); }
                catch (Exception e) { Failed(c, nameof(Component.OnDisabled), e); }
            }
        }
        foreach (var x in all)
        {
            foreach (var c in x._components.ToArray()) DestroyCore(c);
            x._components.Clear();
            x._activeInHierarchy = false;
        }
        // Only the top object is detached, and last, so destroy callbacks can still reach its
        // parent.
        o.Transform.DetachDestroyed();
    }

    /// <summary>Destroys one component now.</summary>
    public void Destroy(Component c)
    {
        if (c._destroyed) return;
        DestroyCore(c);
        // Removed after the callbacks, so the component is still in its owner's list while they
        // run.
        c._owner?._components.Remove(c);
    }

    private void DestroyCore(Component c)
    {
        if (c._destroyed) return;
        var wasEnabled = c._enabledState;
        // Marked first, so a callback that destroys the same component again returns at once.
        c._destroyed = true;
        c._live = false;
        c._enabledState = false;
        c.StopAllRoutines();
        if (wasEnabled)
        {
            try { c.OnDisabled(); }
            catch (Exception e) { Failed(c, nameof(Component.OnDisabled), e); }
        }
        // A component that was never created joined no lists and raised no creation event, so
        // there is nothing to undo.
        if (!c._created) return;
        try { c.OnDestroyed(); }
        catch (Exception e) { Failed(c, nameof(Component.OnDestroyed), e); }
        // The mask is the one EnsureCreated used, so just the lists the component joined are told.
        MarkListsDead(c._mask);
        try { ComponentDestroyed?.Invoke(c); }
        catch (Exception e) { Failed(c, "unregistration", e); }
    }

    private void MarkListsDead(CallbackMask m)
    {
        if ((m & CallbackMask.Frame) != 0) _frame.MarkDead();
        if ((m & CallbackMask.LateFrame) != 0) _late.MarkDead();
        if ((m & CallbackMask.FixedStep) != 0) _fixed.MarkDead();
        if ((m & CallbackMask.Gui) != 0) _gui.MarkDead();
        if ((m & CallbackMask.Focus) != 0) _focus.MarkDead();
        if ((m & CallbackMask.Pause) != 0) _pause.MarkDead();
    }

    /// <summary>Destroys after a delay in scaled seconds; 0 or less means at the end of this frame.</summary>
    public void DestroyLater(SceneObject o, float seconds) => _delayed.Add(new Delayed(o, Context.Clock.Time + Math.Max(0, seconds)));

    /// <summary>
    /// A negative delay counts as 0. At clock time 10 a delay of 0.5 is due at 10.5, and the first
    /// run at or after that time destroys the component.
    /// </summary>
    public void DestroyLater(Component c, float seconds) => _delayed.Add(new Delayed(c, Context.Clock.Time + Math.Max(0, seconds)));

    internal void RunDelayedDestroys()
    {
        if (_delayed.Count == 0) return;
        var now = Context.Clock.Time;
        // Destroy callbacks may schedule more; those wait for a later frame.
        var n = _delayed.Count;
        for (var i = 0; i < n; i++)
        {
            var d = _delayed[i];
            if (d.Due > now || d.Target.IsDestroyed) continue;
            if (d.Target is SceneObject o) Destroy(o);
            else if (d.Target is Component c) Destroy(c);
        }
        // Removal waits until the loop is over, so indexes stay valid. Testing the target rather
        // than the due time also drops entries whose target was destroyed some other way.
        _delayed.RemoveAll(static d => d.Target.IsDestroyed);
    }

    // ---- find ----

    /// <summary>The first active object with this name, depth first over the roots, or null.</summary>
    public SceneObject? Find(string name)
    {
        foreach (var r in _roots)
        {
            var f = FindIn(r, name);
            if (f is not null) return f;
        }
        return null;
    }

    private static SceneObject? FindIn(SceneObject o, string name)
    {
        // An inactive object hides its whole subtree from the search, even children that are
        // switched on themselves.
        if (!o._activeInHierarchy || o._destroyed) return null;
        if (o.Name == name) return o;
        foreach (var c in o.Transform._children)
        {
            var f = FindIn(c.Owner, name);
            if (f is not null) return f;
        }
        return null;
    }

    /// <summary>The first active object with this tag, depth first over the roots, or null.</summary>
    public SceneObject? FindWithTag(string tag)
    {
        foreach (var o in AllObjects(includeInactive: false))
            if (o.Tag == tag) return o;
        return null;
    }

    /// <summary>
    /// Gives an empty array when nothing matches; inactive objects are left out here too.
    /// </summary>
    public SceneObject[] FindAllWithTag(string tag) => AllObjects(includeInactive: false).Where(o => o.Tag == tag).ToArray();

    /// <summary>The first component of type T (derived types too), depth first over the roots.</summary>
    public T? FindFirst<T>(bool includeInactive = false) where T : class
    {
        foreach (var r in _roots)
        {
            var f = r.GetInChildren<T>(includeInactive);
            if (f is not null) return f;
        }
        return null;
    }

    /// <summary>
    /// The result is a separate array, so the caller may create or destroy objects while walking
    /// it.
    /// </summary>
    public T[] FindAll<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        foreach (var r in _roots) r.CollectInChildren(list, includeInactive);
        return list.ToArray();
    }

    /// <summary>Every live object, depth first.</summary>
    public IEnumerable<SceneObject> AllObjects(bool includeInactive = true)
    {
        var stack = new Stack<SceneObject>();
        // Pushed last to first so the first root is popped first. Root A with children a1 and a2,
        // then root B, comes out as A, a1, a2, B.
        for (var i = _roots.Count - 1; i >= 0; i--) stack.Push(_roots[i]);
        while (stack.Count > 0)
        {
            var o = stack.Pop();
            // Tested when popped, so an object destroyed while the caller is iterating is skipped
            // along with its children.
            if (o._destroyed || (!includeInactive && !o._activeInHierarchy)) continue;
            yield return o;
            var ch = o.Transform._children;
            for (var i = ch.Count - 1; i >= 0; i--) stack.Push(ch[i].Owner);
        }
    }

    // ---- frame phases ----

    // The hot loops live in their own methods without exception handling (a try block around a
    // loop makes the JIT keep the index in memory and blocks devirtualisation). The callers catch,
    // log, and resume after the component that threw; the loops record where they are in Cursor.

    internal void RunFixedStep()
    {
        var list = _fixed;
        // The count is fixed for the pass, so a list that grows during callbacks does not lengthen
        // it.
        var n = list.Count;
        list.Cursor = 0;
        while (list.Cursor < n)
        {
            try
            {
                RunFixedStepLoop(list, n);
            }
            catch (Exception e)
            {
                // The cursor still points at the component that threw. If index 2 of 5 throws, it
                // is logged, the cursor moves to 3, and the loop resumes with 3 and 4.
                Failed(list.Items[list.Cursor], nameof(Component.OnFixedStep), e);
                list.Cursor++;
            }
        }
    }

    /// <summary>
    /// Without this the JIT could merge the loop back into the caller's try block and undo the
    /// split.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void RunFixedStepLoop(ComponentList list, int n)
    {
        var items = list.Items;
        for (var i = list.Cursor; i < n; i++)
        {
            list.Cursor = i;
            var c = items[i];
            if (c._live) c.OnFixedStep();
        }
        // Tells the caller the pass is complete. Left at the last index, the cursor would make the
        // caller run that component again without end.
        list.Cursor = n;
    }

    internal void RunFrame()
    {
        var list = _frame;
        var n = list.Count;
        list.Cursor = 0;
        while (list.Cursor < n)
        {
            try
            {
                RunFrameLoop(list, n);
            }
            catch (Exception e)
            {
                // Logging does not disable the component, so one that throws is called again next
                // frame.
                Failed(list.Items[list.Cursor], nameof(Component.OnFrame), e);
                list.Cursor++;
            }
        }
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void RunFrameLoop(ComponentList list, int n)
    {
        var items = list.Items;
        for (var i = list.Cursor; i < n; i++)
        {
            list.Cursor = i;
            var c = items[i];
            if (c._live) c.OnFrame();
        }
        list.Cursor = n;
    }

    internal void RunLateFrame()
    {
        var list = _late;
        var n = list.Count;
        list.Cursor = 0;
        while (list.Cursor < n)
        {
            try
            {
                RunLateFrameLoop(list, n);
            }
            catch (Exception e)
            {
                Failed(list.Items[list.Cursor], nameof(Component.OnLateFrame), e);
                list.Cursor++;
            }
        }
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void RunLateFrameLoop(ComponentList list, int n)
    {
        var items = list.Items;
        for (var i = list.Cursor; i < n; i++)
        {
            list.Cursor = i;
            var c = items[i];
            if (c._live) c.OnLateFrame();
        }
        // As in the fixed step, this is what ends the caller's loop.
        list.Cursor = n;
    }

    internal void RunGui()
    {
        var list = _gui;
        var n = list.Count;
        list.Cursor = 0;
        while (list.Cursor < n)
        {
            try
            {
                RunGuiLoop(list, n);
            }
            catch (Exception e)
            {
                Failed(list.Items[list.Cursor], nameof(Component.OnGui), e);
                list.Cursor++;
            }
        }
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void RunGuiLoop(ComponentList list, int n)
    {
        var items = list.Items;
        for (var i = list.Cursor; i < n; i++)
        {
            list.Cursor = i;
            var c = items[i];
            // A component disabled or destroyed earlier in the pass is no longer live, so it is
            // skipped here.
            if (c._live) c.OnGui();
        }
        list.Cursor = n;
    }

    internal void SendFocus(bool focused)
    {
        var items = _focus.Items;
        var n = _focus.Count;
        for (var i = 0; i < n; i++)
        {
            var c = items[i];
            // Tests the enabled state rather than _live, so a component still waiting for OnStart
            // is told as well.
            if (!c._enabledState) continue;
            try { c.OnFocus(focused); }
            catch (Exception e) { Failed(c, nameof(Component.OnFocus), e); }
        }
    }

    internal void SendPause(bool paused)
    {
        var items = _pause.Items;
        var n = _pause.Count;
        for (var i = 0; i < n; i++)
        {
            var c = items[i];
            if (!c._enabledState) continue;
            // Caught per component, so the rest still hear of the pause.
            try { c.OnPause(paused); }
            catch (Exception e) { Failed(c, nameof(Component.OnPause), e); }
        }
    }

    /// <summary>
    /// Covers the same six lists as EnsureCreated and MarkListsDead; a new callback list has to be
    /// added in all three.
    /// </summary>
    internal void Sweep()
    {
        _frame.Sweep();
        _late.Sweep();
        _fixed.Sweep();
        _gui.Sweep();
        _focus.Sweep();
        _pause.Sweep();
    }

    /// <summary>
    /// Logs and returns without rethrowing, which is what lets the callers carry on with the next
    /// component.
    /// </summary>
    internal static void Failed(Component c, string callback, Exception e) =>
        Log.Error($"{callback} of {c} failed: {e}");
}
