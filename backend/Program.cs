// The standalone back end; the service itself is being built.
return 0;
