// Placeholder entry point until the hosts land.
return 0;
