namespace Thumpmeter.Platform.Core;

public abstract partial class Component
{
    /// <summary>Once, when the object is first active in the hierarchy (even if this component is disabled).</summary>
    protected internal virtual void Awake()
    {
    }

    protected internal virtual void OnEnable()
    {
    }

    /// <summary>Once, before the component's first fixed step or update.</summary>
    protected internal virtual void Start()
    {
    }

    protected internal virtual void Update()
    {
    }

    /// <summary>Every fixed step of scaled time (0.02 s by default).</summary>
    protected internal virtual void FixedUpdate()
    {
    }

    protected internal virtual void LateUpdate()
    {
    }

    protected internal virtual void OnDisable()
    {
    }

    /// <summary>At the end of the frame in which the component or its object was destroyed; only if it was awoken.</summary>
    protected internal virtual void OnDestroy()
    {
    }

    /// <summary>When the application comes to the foreground (true) or goes to the background (false): on a desktop, the window restored or minimised/hidden.</summary>
    protected internal virtual void OnApplicationFocus(bool hasFocus)
    {
    }

    protected internal virtual void OnApplicationQuit()
    {
    }

    /// <summary>The immediate-mode GUI pass of the frame, after the canvases have been drawn.</summary>
    protected internal virtual void OnGui()
    {
    }
}

public abstract partial class Component
{
    /// <summary>Called on every component of an object when its transform's parent changed.</summary>
    protected internal virtual void OnTransformParentChanged()
    {
    }

    /// <summary>Called on every component of an object when its transform's children were added, removed or reordered.</summary>
    protected internal virtual void OnTransformChildrenChanged()
    {
    }
}
