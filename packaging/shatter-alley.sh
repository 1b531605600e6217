#!/bin/sh
# Starts ShatterAlley from where the package keeps it.
exec /usr/lib/shatter-alley/shatter-alley "$@"
