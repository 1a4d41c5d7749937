using Manor.Game.Net;
// The game's statics (NetworkManager.Instance, the hubs) and the engine's Runtime.Current are shared.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
