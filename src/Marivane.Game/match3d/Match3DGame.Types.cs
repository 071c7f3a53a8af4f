using System.Numerics;

namespace Marivane.Match3D;

public sealed partial class Match3DGame
{
    /// <summary>Where an item is: on the heap, in the row, or merged away.</summary>
    public enum ItemState { Available, InHolder, Removed }

    /// <summary>One slot of the merge row.</summary>
    public sealed class Holder
    {
        public int index;
        public Vector3 position;
        public Item? item;
    }
}
