namespace Hookline.Engine.Core;

/// <summary>
/// Insertion sort for the short lists the frame sorts (cameras, overlays, canvases, due invokes): ties keep
/// the order they were added in, and nothing is allocated, unlike List.Sort (unstable) or LINQ.
/// </summary>
internal static class StableSort
{
    public static void Sort<T>(List<T> list, Comparison<T> compare)
    {
        for (int i = 1; i < list.Count; i++)
        {
            var item = list[i];
            int j = i - 1;
            while (j >= 0 && compare(list[j], item) > 0)
            {
                list[j + 1] = list[j];
                j--;
            }
            list[j + 1] = item;
        }
    }
}
