// Each class is a collection of its own and runs beside the others: worlds, the game's run state,
// the data folder, preferences, services, the log file and the console a command prints to belong
// to the test's own flow. Only the X display is shared: the window tests (WindowCollection) take turns, alone.
[assembly: CollectionBehavior(CollectionBehavior.CollectionPerClass)]
