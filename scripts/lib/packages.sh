# Sourced by the scripts: installs the Debian packages a step needs when they are missing (with
# apt-get when run as root), or says what to install and stops.
# Usage: need_packages "what for" CHECK:package [CHECK:package ...]
# where CHECK is a command, or an absolute path to a file the package brings (a header, say).
need_packages() {
  local why=$1
  shift
  local missing=() pair check
  for pair in "$@"; do
    check=${pair%%:*}
    if [ "${check#/}" != "$check" ]; then
      [ -e "$check" ] || missing+=("${pair#*:}")
    else
      command -v "$check" >/dev/null 2>&1 || missing+=("${pair#*:}")
    fi
  done
  [ ${#missing[@]} -eq 0 ] && return 0
  if [ "$(id -u)" -eq 0 ] && command -v apt-get >/dev/null 2>&1; then
    echo "$(basename "$0"): installing ${missing[*]} with apt-get ($why)"
    export DEBIAN_FRONTEND=noninteractive
    apt-get update -qq </dev/null
    apt-get install -y -qq "${missing[@]}" </dev/null >/dev/null
  else
    echo "$(basename "$0"): missing packages for $why: ${missing[*]}" >&2
    echo "  (for example: sudo apt-get install -y ${missing[*]}), then run $(basename "$0") again." >&2
    exit 1
  fi
}
