using System.Collections;
using System.Numerics;

namespace Chess.Engine;

/// <summary>Something attached to a scene object.</summary>
public abstract class Component : EngineObject
{
    internal GameObject? _gameObject;

    /// <summary>The object this component belongs to.</summary>
    public GameObject gameObject => _gameObject ?? throw new InvalidOperationException("component is not attached");
    public Transform transform => gameObject.transform;
    public override string name { get => _gameObject?.name ?? ""; set { if (_gameObject is not null) _gameObject.name = value; } }
    public string tag { get => gameObject.tag; set => gameObject.tag = value; }
    public bool CompareTag(string t) => gameObject.CompareTag(t);

    public T? GetComponent<T>() where T : class => gameObject.GetComponent<T>();
    public Component? GetComponent(Type t) => gameObject.GetComponent(t);
    public T[] GetComponents<T>() where T : class => gameObject.GetComponents<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentInChildren<T>(includeInactive);
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentsInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => gameObject.GetComponentInParent<T>();
    public bool TryGetComponent<T>(out T component) where T : class
    {
        var c = GetComponent<T>();
        component = c!;
        return c is not null;
    }

    public void SendMessage(string methodName, object? value = null, SendMessageOptions options = SendMessageOptions.RequireReceiver)
        => gameObject.SendMessage(methodName, value, options);
    public void SendMessage(string methodName, SendMessageOptions options) => gameObject.SendMessage(methodName, null, options);
    public void SendMessageUpwards(string methodName, object? value = null, SendMessageOptions options = SendMessageOptions.RequireReceiver)
        => gameObject.SendMessageUpwards(methodName, value, options);
    public void BroadcastMessage(string methodName, object? value = null, SendMessageOptions options = SendMessageOptions.RequireReceiver)
        => gameObject.BroadcastMessage(methodName, value, options);

    /// <summary>Called on the copy right after the instance was cloned, before references are remapped: copy what must not be shared.</summary>
    internal virtual void OnCloned() { }
    /// <summary>Engine hook: the component is about to be removed from the world.</summary>
    internal virtual void OnEngineDestroy() { }
    /// <summary>Engine hook: the component has joined the live world (its object exists in a scene, not as a template).</summary>
    internal virtual void OnEngineAttach() { }
}

/// <summary>A component that can be switched on and off.</summary>
public abstract class Behaviour : Component
{
    bool _enabled = true;

    public bool enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            bool was = isActiveAndEnabled;
            _enabled = value;
            World.OnEnabledChanged(this, was);
        }
    }

    public bool isActiveAndEnabled => _enabled && _gameObject is not null && _gameObject.activeInHierarchy && !_destroyed;
}

public enum SendMessageOptions { RequireReceiver, DontRequireReceiver }

/// <summary>
/// Base of scripted components. The engine calls, by overriding: <see cref="Awake"/> when the component first
/// becomes live, <see cref="OnEnable"/>/<see cref="OnDisable"/>, <see cref="Start"/> before its first update,
/// <see cref="Update"/> every frame, <see cref="LateUpdate"/> after every update and coroutine of the frame,
/// <see cref="FixedUpdate"/> every fixed step (<see cref="Time.fixedDeltaTime"/>, 0.02 s), <see cref="OnGUI"/> in the
/// immediate-mode GUI pass, <see cref="OnDestroy"/>, the visibility and the application calls.
/// </summary>
public abstract class ScriptBehaviour : Behaviour
{
    internal bool _awoken, _started, _enabledCalled;
    internal List<Coroutine>? _coroutines;

    /// <summary>Whether the GUI layout pass runs for this component; kept for ported code, the GUI has a single pass.</summary>
    public bool useGUILayout { get; set; } = true;

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void FixedUpdate() { }
    protected internal virtual void OnGUI() { }
    protected internal virtual void OnDestroy() { }
    protected internal virtual void OnBecameVisible() { }
    /// <summary>On a camera's object: just before that camera's frame is drawn.</summary>
    protected internal virtual void OnPreRender() { }
    protected internal virtual void OnBecameInvisible() { }
    protected internal virtual void OnApplicationFocus(bool hasFocus) { }
    protected internal virtual void OnApplicationPause(bool paused) { }
    protected internal virtual void OnApplicationQuit() { }

    /// <summary>Starts a routine: it runs at once up to its first yield and resumes as the yielded value says
    /// (null: next frame; <see cref="WaitForSeconds"/>; <see cref="WaitForEndOfFrame"/>; another routine; ...).</summary>
    public Coroutine StartCoroutine(IEnumerator routine) => Coroutines.Start(this, routine);
    /// <summary>Starts the routine returned by the named method (no arguments or one).</summary>
    public Coroutine? StartCoroutine(string methodName, object? value = null)
    {
        var r = MessageDispatch.Invoke(this, methodName, value) as IEnumerator;
        return r is null ? null : StartCoroutine(r);
    }
    public void StopCoroutine(Coroutine? routine) { if (routine is not null) Coroutines.Stop(routine); }
    public void StopCoroutine(IEnumerator routine) => Coroutines.Stop(this, routine);
    public void StopAllCoroutines() => Coroutines.StopAll(this);

    /// <summary>Calls the named method after <paramref name="time"/> seconds.</summary>
    public void Invoke(string methodName, float time) => StartCoroutine(InvokeRoutine(methodName, time, -1));
    /// <summary>Calls the named method after <paramref name="time"/> seconds and then every <paramref name="repeatRate"/> seconds.</summary>
    public void InvokeRepeating(string methodName, float time, float repeatRate) => StartCoroutine(InvokeRoutine(methodName, time, repeatRate));
    public void CancelInvoke() => Coroutines.StopInvokes(this, null);
    public void CancelInvoke(string methodName) => Coroutines.StopInvokes(this, methodName);
    public bool IsInvoking(string methodName) => Coroutines.IsInvoking(this, methodName);

    IEnumerator InvokeRoutine(string methodName, float time, float repeat)
    {
        Coroutines.TagCurrent(methodName);
        if (time > 0) yield return new WaitForSeconds(time); else yield return null;
        do
        {
            MessageDispatch.Invoke(this, methodName, null);
            if (repeat < 0) yield break;
            yield return new WaitForSeconds(MathF.Max(repeat, 0.0001f));
        } while (true);
    }

    /// <summary>Writes a line to the engine log.</summary>
    public static void print(object? message) => Debug.Log(message);

    internal override void OnCloned()
    {
        _awoken = _started = _enabledCalled = false;
        _coroutines = null;
    }
}
