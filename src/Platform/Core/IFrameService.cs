using Thumpmeter.Platform.Timing;

namespace Thumpmeter.Platform.Core;

/// <summary>A service the loop calls each frame (audio in lockstep, device watchdogs). Main thread.</summary>
public interface IFrameService
{
    /// <summary>After the frame's time has been updated, before fixed steps and updates.</summary>
    void BeforeUpdate(FrameLoop loop);

    /// <summary>After the frame has been drawn and its end-of-frame work is done.</summary>
    void AfterFrame(FrameLoop loop);
}
