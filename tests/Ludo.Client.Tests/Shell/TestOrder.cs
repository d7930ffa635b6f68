// The client keeps class-wide state by design (the preferences store and every manager's Instance), and the
// game table's tests and the whole-app tests both set it: test classes of this assembly run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
