using System.Numerics;

namespace Outgrow.Engine.Physics;

public sealed partial class PhysicsWorld
{
    private struct TriggerPair
    {
        public ulong Key;
        public Collider Trigger;
        public Collider Other;
    }

    // Pairs overlapping after the last step, sorted by key; the next step's set is built beside it and merged.
    private TriggerPair[] pairs = new TriggerPair[32];
    private int pairCount;
    private TriggerPair[] nextPairs = new TriggerPair[32];
    private TriggerPair[] pendingExits = new TriggerPair[16];
    private int pendingExitCount;
    private TriggerPair[] events = new TriggerPair[32];
    private bool[] eventIsEnter = new bool[32];
    private int[] triggerCandidates = new int[64];

    /// <summary>Trigger pairs overlapping as of the last step.</summary>
    public int TriggerPairCount => pairCount;

    /// <summary>
    /// Closes at once every pair the collider is in, so the exit is raised at the next step even if the collider is
    /// enabled again before then (which then gives a fresh enter).
    /// </summary>
    internal void OnColliderLeaving(Collider collider)
    {
        int write = 0;
        for (int i = 0; i < pairCount; i++)
        {
            var p = pairs[i];
            if (p.Trigger == collider || p.Other == collider)
            {
                if (pendingExitCount == pendingExits.Length)
                {
                    Array.Resize(ref pendingExits, pendingExitCount * 2);
                }
                pendingExits[pendingExitCount++] = p;
            }
            else
            {
                pairs[write++] = p;
            }
        }
        Array.Clear(pairs, write, pairCount - write);
        pairCount = write;
    }

    private void RaisePendingExits()
    {
        if (pendingExitCount == 0)
        {
            return;
        }
        // Copy out first: a handler may disable more colliders, which queues further exits for the next step.
        int count = pendingExitCount;
        EnsureEvents(count);
        Array.Copy(pendingExits, events, count);
        Array.Clear(pendingExits, 0, count);
        pendingExitCount = 0;
        for (int i = 0; i < count; i++)
        {
            TriggerExited?.Invoke(events[i].Trigger, events[i].Other);
        }
        Array.Clear(events, 0, count);
    }

    private void EnsureEvents(int count)
    {
        if (events.Length < count)
        {
            int size = Math.Max(count, events.Length * 2);
            Array.Resize(ref events, size);
            Array.Resize(ref eventIsEnter, size);
        }
    }

    private void UpdateTriggers()
    {
        int next = 0;
        for (int slot = 0; slot < colliderCount; slot++)
        {
            if (!triggerLive[slot])
            {
                continue;
            }
            var trigger = colliders[slot]!;
            int count = CollectCandidates(trigger.ComputeBounds(), ref triggerCandidates);
            for (int k = 0; k < count; k++)
            {
                var other = colliders[triggerCandidates[k]]!;
                // Two triggers do not report each other; a figure's view cone should not fire on every pickup zone.
                if (other == trigger || other.IsTrigger || !LayersCollide(trigger.Layer, other.Layer) || !ShapeQueries.Overlap(trigger, other))
                {
                    continue;
                }
                if (next == nextPairs.Length)
                {
                    Array.Resize(ref nextPairs, next * 2);
                }
                nextPairs[next++] = new TriggerPair { Key = ((ulong)trigger.Id << 32) | other.Id, Trigger = trigger, Other = other };
            }
        }
        SortPairs(nextPairs, next);

        // Merge the sorted old and new sets: keys only in the new set entered, keys only in the old set left.
        int eventCount = 0;
        EnsureEvents(next + pairCount);
        int i = 0;
        int j = 0;
        while (i < pairCount || j < next)
        {
            if (j >= next || (i < pairCount && pairs[i].Key < nextPairs[j].Key))
            {
                eventIsEnter[eventCount] = false;
                events[eventCount++] = pairs[i++];
            }
            else if (i >= pairCount || nextPairs[j].Key < pairs[i].Key)
            {
                eventIsEnter[eventCount] = true;
                events[eventCount++] = nextPairs[j++];
            }
            else
            {
                i++;
                j++;
            }
        }
        Array.Clear(pairs, 0, pairCount);
        (pairs, nextPairs) = (nextPairs, pairs);
        pairCount = next;
        if (nextPairs.Length < pairs.Length)
        {
            nextPairs = new TriggerPair[pairs.Length];
        }

        for (int e = 0; e < eventCount; e++)
        {
            if (eventIsEnter[e])
            {
                TriggerEntered?.Invoke(events[e].Trigger, events[e].Other);
            }
            else
            {
                TriggerExited?.Invoke(events[e].Trigger, events[e].Other);
            }
        }
        Array.Clear(events, 0, eventCount);
    }

    private static void SortPairs(TriggerPair[] items, int count)
    {
        // Insertion sort: pair lists are short and mostly in the same order as last step.
        for (int i = 1; i < count; i++)
        {
            var p = items[i];
            int j = i - 1;
            while (j >= 0 && items[j].Key > p.Key)
            {
                items[j + 1] = items[j];
                j--;
            }
            items[j + 1] = p;
        }
    }
}
