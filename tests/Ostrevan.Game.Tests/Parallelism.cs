// Every whole-game test holds a building, its navigation and its synthesised sounds in memory: with one test
// class per core at once the host outgrew the machine's memory and was killed. Eight at a time keeps it in.
[assembly: CollectionBehavior(MaxParallelThreads = 8)]
