// Each scenario is a runtime of its own and everything a run may change belongs to it, so test
// classes run side by side. (The physics library's one pool of worker threads is shared: the
// runtime lets one world step at a time while several are alive.)
[assembly: CollectionBehavior(CollectionBehavior.CollectionPerClass)]
