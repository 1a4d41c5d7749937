// The engine's runtime, the scene registry, the desktop's current options and the game's quit flag are
// process-wide, so the tests of this assembly run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
