using System.Runtime.CompilerServices;

namespace Chuhan.Engine.Board;

/// <summary>
/// Raw addresses of arrays allocated pinned (GC.AllocateArray with pinned: true), so hot loops can skip
/// bounds checks. Only pinned arrays may be passed: the collector never moves them.
/// </summary>
internal static unsafe class Pinned
{
    public static T* Ptr<T>(T[] pinnedArray) where T : unmanaged => (T*)Unsafe.AsPointer(ref pinnedArray[0]);
}
