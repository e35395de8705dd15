// Each test starts the program (and an X server); one at a time keeps the machine responsive.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
