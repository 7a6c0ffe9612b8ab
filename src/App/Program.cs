// Ends the process with exit code 0, the value of ExitCodes.Done.
return 0;
