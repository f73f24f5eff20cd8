#!/usr/bin/env bash
# The checks the build cannot make, run by ./test.sh after the build (which enforces the code-style
# and layout rules of .editorconfig itself). Prints what it finds and fails when anything is off:
# - the bytes of code files: UTF-8 without a byte order mark, LF line ends, a final newline, no
#   trailing whitespace (scripts/check-text.py);
# - the generated binding overloads against their generator.
set -uo pipefail
cd "$(dirname "$0")/.."

failed=0

if ! python3 scripts/check-text.py; then
  echo "check: the files above break the text rules of .editorconfig; dotnet format whitespace Vorn.slnx fixes C# files"
  failed=1
fi

if ! python3 scripts/gen-lua-overloads.py --check; then
  failed=1
fi

exit "$failed"
