/*
 * Passes the arguments to SimCommandLine.Run and exits with its code.
 */
using Brickshot.Sim;

return SimCommandLine.Run(args);
