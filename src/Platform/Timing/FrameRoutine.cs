using System.Collections;
using Thumpmeter.Platform.Core;
using Thumpmeter.Platform.Logging;

namespace Thumpmeter.Platform.Timing;

/// <summary>
/// A running frame routine: an enumerator resumed by the frame loop according to what it yields
/// (null, a <see cref="FrameWait"/>, another routine, a nested enumerator or a task). Main thread.
/// </summary>
public sealed class FrameRoutine
{
    private readonly Stack<IEnumerator> _stack = new();
    private object? _wait;
    private double _deadline;
    private int _yieldFrame;
    private bool _advancing;

    internal FrameRoutine(IEnumerator body, Component? owner)
    {
        _stack.Push(body);
        Owner = owner;
    }

    /// <summary>The component whose disabling or destruction stops this routine; null for loop-owned routines.</summary>
    public Component? Owner { get; }

    public bool IsDone { get; private set; }

    internal bool WaitsForEndOfFrame => _wait is WaitEndOfFrame;

    /// <summary>
    /// Ends the routine; its enumerators are disposed, so the <c>finally</c> blocks of the body run (at once, or
    /// right after the current step when the routine stops itself).
    /// </summary>
    internal void Stop()
    {
        if (IsDone)
        {
            return;
        }

        IsDone = true;
        _wait = null;
        if (!_advancing)
        {
            DisposeStack();
        }
    }

    private void DisposeStack()
    {
        while (_stack.Count > 0)
        {
            var enumerator = _stack.Pop();
            try
            {
                (enumerator as IDisposable)?.Dispose();
            }
            catch (Exception e)
            {
                PlatformLog.Exception(e);
            }
        }
    }

    internal bool IsReady(FrameLoop loop)
    {
        var time = loop.Time;
        // Nothing but the end-of-frame wait resumes in the frame it was yielded in.
        if (time.FrameCount <= _yieldFrame)
        {
            return false;
        }

        return _wait switch
        {
            WaitSeconds => time.Time >= _deadline,
            WaitSecondsRealtime => time.RealtimeSinceStartup >= _deadline,
            CustomWait custom => !custom.KeepWaiting,
            FrameRoutine other => other.IsDone,
            Task task => task.IsCompleted,
            WaitEndOfFrame => false,
            _ => true,
        };
    }

    /// <summary>Runs the routine up to its next wait. Exceptions end the routine and are logged.</summary>
    internal void Advance(FrameLoop loop)
    {
        while (!IsDone)
        {
            var top = _stack.Peek();
            bool moved;
            _advancing = true;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception e)
            {
                _advancing = false;
                PlatformLog.Exception(e);
                IsDone = true;
                _wait = null;
                DisposeStack();
                return;
            }

            _advancing = false;
            if (IsDone)
            {
                // The body stopped its own routine (or its owner) during this step.
                DisposeStack();
                return;
            }

            if (!moved)
            {
                _stack.Pop();
                if (_stack.Count == 0)
                {
                    IsDone = true;
                    _wait = null;
                    return;
                }

                continue;
            }

            var yielded = top.Current;
            if (yielded is IEnumerator nested)
            {
                _stack.Push(nested);
                continue;
            }

            _wait = yielded;
            _yieldFrame = loop.Time.FrameCount;
            _deadline = yielded switch
            {
                WaitSeconds s => loop.Time.Time + s.Seconds,
                WaitSecondsRealtime r => loop.Time.RealtimeSinceStartup + r.Seconds,
                _ => 0,
            };
            if (yielded is WaitEndOfFrame)
            {
                loop.QueueEndOfFrame(this);
            }

            return;
        }
    }
}
