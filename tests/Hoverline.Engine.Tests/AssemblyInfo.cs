// Test classes run in parallel: every HeadlessGame is a world of its own. The tests of
// process-wide services share one collection (ProcessServicesCollection).
[assembly: CollectionBehavior(CollectionBehavior.CollectionPerClass)]
