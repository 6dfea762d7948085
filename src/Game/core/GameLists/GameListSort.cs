namespace Duvenor.Runtime.Core;

internal static class GameListSort
{
    /// <summary>
    /// Bubble sort whose next pass stops at the last swap of the previous one. Equal items never swap,
    /// so it is stable. True when anything moved.
    /// </summary>
    internal static bool Bubble<T>(T[] items, int count, Comparison<T> comparison)
    {
        bool changed = false;
        int bound = count - 1;
        while (bound > 0)
        {
            int lastSwap = 0;
            for (int i = 0; i < bound; i++)
            {
                if (comparison(items[i + 1], items[i]) >= 0) continue;
                (items[i], items[i + 1]) = (items[i + 1], items[i]);
                lastSwap = i;
                changed = true;
            }
            bound = lastSwap;
        }
        return changed;
    }
}
