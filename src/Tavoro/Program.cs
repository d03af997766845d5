/*
 * Hands the arguments to Startup.Run, whose status becomes the exit code.
 */
using Tavoro;

return Startup.Run(args);
