using System.Diagnostics.CodeAnalysis;
using System.Collections.Concurrent;
using System.Reflection;

namespace Stumpvale.Platform;

[Flags]
enum FrameHook
{
    None = 0,
    EarlyUpdate = 1,
    Update = 2,
    FixedUpdate = 4,
}
