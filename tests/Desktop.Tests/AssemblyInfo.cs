// Tests run side by side; those on the one GL context share the gpu collection (see GpuCollection).
