// Each test drives a real program in a real window with timed clicks; run them one at a time so that
// they do not compete for the machine and make each other late.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
