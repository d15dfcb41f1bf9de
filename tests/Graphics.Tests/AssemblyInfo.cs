// Tests run side by side: each that needs a clean engine makes a host of its own.
