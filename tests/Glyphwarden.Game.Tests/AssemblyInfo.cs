// The game keeps single instances in static fields (the adventure state, the room controller),
// so its tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
