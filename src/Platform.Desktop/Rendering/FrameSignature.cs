using Thumpmeter.Platform.Rendering;

namespace Thumpmeter.Platform.Desktop.Rendering;

/// <summary>
/// A 64-bit digest of what a render list draws: two frames with the same digest draw the same pixels, so the
/// window need not draw the second. Commands are compared by value (their records' fields), textures by their
/// pixel version; a list with world content (meshes, lines, particles, whose data change in place) has no digest
/// and is always drawn.
/// </summary>
internal static class FrameSignature
{
    /// <summary>The list's digest, or null when it cannot be told from the commands alone.</summary>
    public static ulong? Of(RenderList list)
    {
        var a = 14695981039346656037UL;
        var b = (ulong)list.Count * 0x9E3779B97F4A7C15UL;
        Mix(ref a, ref b, list.ScreenSize.GetHashCode());
        var commands = list.Commands;
        for (var i = 0; i < commands.Count; i++)
        {
            var command = commands[i];
            switch (command)
            {
                case QuadCommand quad:
                    Mix(ref a, ref b, quad.GetHashCode());
                    Mix(ref a, ref b, quad.Texture?.Version ?? -1);
                    break;
                case RectCommand or TextCommand or PushClipCommand or PopClipCommand:
                    Mix(ref a, ref b, command.GetHashCode());
                    break;
                default:
                    return null;
            }
        }

        return a ^ (b * 0xC2B2AE3D27D4EB4FUL);
    }

    private static void Mix(ref ulong a, ref ulong b, int value)
    {
        var v = (ulong)(uint)value;
        a = (a ^ v) * 1099511628211UL;
        b = (b + v + 0x632BE59BD9B4E019UL) * 0x9E3779B97F4A7C15UL;
        b ^= b >> 29;
    }
}
